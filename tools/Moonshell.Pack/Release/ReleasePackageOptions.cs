namespace Moonshell.Pack.Release;

public sealed class ReleasePackageOptions
{
    public ReleasePackageOptions(string version, BundleInput bundles, string outputPath)
    {
        Version = version;
        Bundles = bundles;
        OutputPath = outputPath;
    }

    /// <summary>The package's resource version ("version=" line of its version.txt).</summary>
    public string Version { get; }

    public BundleInput Bundles { get; }

    /// <summary>The package archive to write.</summary>
    public string OutputPath { get; }

    /// <summary>Loose package files (settings.json, gameDefine.txt, FirstLang.txt, Loading/bg_loading.png, resources/ …); copied as they are.</summary>
    public string? FilesDirectory { get; init; }

    public string Target { get; init; } = "Android";

    /// <summary>The one-byte scramble key; 0 leaves the package plain.</summary>
    public byte XorKey { get; init; }

    /// <summary>Public key (base64 SubjectPublicKeyInfo) written into the packaged settings as "update.publicKey".</summary>
    public string? PublicKey { get; init; }

    /// <summary>A file list used as "batfilelist.txt"; by default the package's own target-folder entries.</summary>
    public string? BatFileListPath { get; init; }

    /// <summary>Missing start files are warnings instead of errors (test packages).</summary>
    public bool AllowMissingStartFiles { get; init; }

    /// <summary>Gets one line per step and file; may be null.</summary>
    public TextWriter? Progress { get; init; }
}
