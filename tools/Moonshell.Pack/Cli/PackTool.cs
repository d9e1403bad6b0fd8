using Moonshell.Pack.Verbs;

namespace Moonshell.Pack.Cli;

/// <summary>The tool's verbs; later verbs (release packages, server version folders) are added here.</summary>
public static class PackTool
{
    public static VerbRegistry CreateVerbs() => new VerbRegistry()
        .Add(new BundlesVerb())
        .Add(new PackageVerb());

    public static int Run(string[] args, TextWriter output, TextWriter errors) => CreateVerbs().Run(args, output, errors);
}
