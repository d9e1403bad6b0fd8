using Moonshell.Pack.Release;

namespace Moonshell.Pack.Demo;

public sealed class DemoBuildOptions
{
    public DemoBuildOptions(string outputDirectory, DemoSources sources)
    {
        OutputDirectory = outputDirectory;
        Sources = sources;
    }

    /// <summary>Gets OUT/moonshell.pkg and the update server folder OUT/update/.</summary>
    public string OutputDirectory { get; }

    public DemoSources Sources { get; }

    /// <summary>The update URL format written into the package's gameDefine.txt and the check list.</summary>
    public string UpdateUrl { get; init; } = "http://127.0.0.1:18080/stamped/{0}/";

    public string PackageVersion { get; init; } = "1.0.0";

    /// <summary>The server's current version; the package's version is published beside it.</summary>
    public string ServerVersion { get; init; } = "1.0.1";

    public byte XorKey { get; init; }

    /// <summary>Signs the server's lists; its public key goes into the package settings. Null: unsigned (development).</summary>
    public SigningKey? SigningKey { get; init; }

    /// <summary>Publishes the replacement script bundle with the check list's "luamain" line.</summary>
    public bool IncludeLuaMain { get; init; }

    /// <summary>The whole-package offer files for the package's SDK name ("demo").</summary>
    public string ApkVersion { get; init; } = "1.0.0";

    public string ApkUrl { get; init; } = "https://moonshell.example/download/";

    public TextWriter? Progress { get; init; }
}
