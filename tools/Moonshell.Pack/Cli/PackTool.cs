/*
 * Lists the verbs the tool offers and hands the command line to their registry. A new verb must be
 * added to the chain in CreateVerbs, whose order is also the order of the usage text.
 */
using Moonshell.Pack.Verbs;

namespace Moonshell.Pack.Cli;

/// <summary>The tool's verbs.</summary>
public static class PackTool
{
    public static VerbRegistry CreateVerbs() => new VerbRegistry()
        .Add(new BundlesVerb())
        .Add(new PackageVerb())
        .Add(new ReleasePackageVerb())
        .Add(new ServerVersionVerb())
        .Add(new KeygenVerb())
        .Add(new SignVerb())
        .Add(new DemoVerb());

    public static int Run(string[] args, TextWriter output, TextWriter errors) => CreateVerbs().Run(args, output, errors);
}
