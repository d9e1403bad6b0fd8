namespace Moonshell.Pack.Release;

public sealed class ServerVersionOptions
{
    public ServerVersionOptions(string version, BundleInput bundles, string serverRoot)
    {
        Version = version;
        Bundles = bundles;
        ServerRoot = serverRoot;
    }

    /// <summary>The resource version: the folder "ROOT/VERSION/" and the first line of "ROOT/version.txt".</summary>
    public string Version { get; }

    public BundleInput Bundles { get; }

    /// <summary>The update server's root folder (the update URL points at it); may hold earlier versions.</summary>
    public string ServerRoot { get; }

    public string Target { get; init; } = "Android";

    /// <summary>More files of the version (gameDefine.txt, FirstLang.txt, Priority.txt …), placed and listed beside the bundles.</summary>
    public string? FilesDirectory { get; init; }

    /// <summary>The package's settings.json: the script bundles are masked with its constants.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>
    /// Paths of the version left out of "basefilelist.txt" (fetched on demand later); a pattern
    /// ending in "*" matches every path starting with the rest.
    /// </summary>
    public IReadOnlyList<string> OnDemand { get; init; } = Array.Empty<string>();

    /// <summary>The check list to publish as is; null keeps the root's check.txt (an empty one when there is none).</summary>
    public string? CheckListPath { get; init; }

    /// <summary>Check list lines to publish instead of a file.</summary>
    public IReadOnlyList<string> CheckLines { get; init; } = Array.Empty<string>();

    /// <summary>Script folder built into the replacement script bundle; the check list gets its "luamain" line.</summary>
    public string? LuaMainDirectory { get; init; }

    /// <summary>SDK name of the whole-package files "NAME_apkversion.txt" and "NAME_apkurl.txt"; null writes none.</summary>
    public string? SdkName { get; init; }

    public string? ApkVersion { get; init; }

    /// <summary>Download page of the newest whole package: an http or https URL.</summary>
    public string? ApkUrl { get; init; }

    /// <summary>Signs version.txt, check.txt, the version's two lists and the package files; null leaves them unsigned.</summary>
    public SigningKey? SigningKey { get; init; }

    /// <summary>Builds the version folder but leaves "version.txt" pointing where it pointed (staging a version).</summary>
    public bool KeepCurrentVersion { get; init; }

    /// <summary>Replaces an existing folder of the same version.</summary>
    public bool Replace { get; init; }

    public TextWriter? Progress { get; init; }
}
