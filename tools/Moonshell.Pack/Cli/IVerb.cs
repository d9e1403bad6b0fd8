namespace Moonshell.Pack.Cli;

/// <summary>One command of the pack tool ("bundles", "package", …).</summary>
public interface IVerb
{
    string Name { get; }

    /// <summary>One line for the usage text.</summary>
    string Summary { get; }

    /// <summary>The options, one per line, for "moonshell-pack help VERB".</summary>
    string Usage { get; }

    /// <summary>Runs the verb; 0 on success, 1 when the work failed, 2 for bad arguments.</summary>
    int Run(VerbArguments args, TextWriter output, TextWriter errors);
}
