namespace Moonshell.Pack.Bundles;

public sealed class BundleBuildOptions
{
    public BundleBuildOptions(string sourceDirectory, string outputDirectory)
    {
        SourceDirectory = sourceDirectory;
        OutputDirectory = outputDirectory;
    }

    public string SourceDirectory { get; }

    /// <summary>Bundles go to OUTPUT/TARGET/, the manifest bundle to OUTPUT/TARGET/TARGET.</summary>
    public string OutputDirectory { get; }

    /// <summary>The target folder, which also names the manifest bundle ("Android").</summary>
    public string Target { get; init; } = "Android";

    /// <summary>Receives one line per bundle written ("[3/12] ui/login.ab"); may be null.</summary>
    public TextWriter? Progress { get; init; }
}
