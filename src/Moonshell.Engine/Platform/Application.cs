using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>Paths, flags and process-level services of the running application.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static NetworkReachability? _reachability;

    /// <summary>The writable data folder: $XDG_DATA_HOME/moonshell (or ~/.local/share/moonshell) unless overridden.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Full path of the application package (a zip archive with its files under assets/).</summary>
    public static string PackagePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "moonshell.pkg");

    public static string Identifier { get; set; } = "com.moonshell.demo";

    public static string Version { get; set; } = "1.0.0";

    public static RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsPlaying => World.Current.IsPlaying;

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Reachability as the platform reports it; settable for tests and with --network / MOONSHELL_NETWORK.</summary>
    public static NetworkReachability InternetReachability
    {
        get => _reachability ??= ReachabilityFromEnvironment();
        set => _reachability = value;
    }

    /// <summary>Raised when <see cref="OpenURL"/> is called, before the system handler is asked.</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>Whether <see cref="OpenURL"/> hands http(s) links to the desktop's handler.</summary>
    public static bool OpenUrlsWithSystem { get; set; } = true;

    /// <summary>Replaces how the process ends itself (tests keep the test host alive).</summary>
    public static Action<int> ProcessKiller { get; set; } = code => Environment.Exit(code);

    /// <summary>Raised when unused assets should be let go.</summary>
    public static event Action? UnusedAssetsReleased;

    public static void Quit() => World.Current.RequestQuit();

    /// <summary>Ends the process at once, the way a mobile app kills itself.</summary>
    public static void KillProcess() => ProcessKiller(0);

    public static void UnloadUnusedAssets()
    {
        UnusedAssetsReleased?.Invoke();
        GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
    }

    /// <summary>Opens a web link with the system handler. Only http and https links leave the process.</summary>
    public static void OpenURL(string url)
    {
        UrlOpened?.Invoke(url);
        if (!OpenUrlsWithSystem) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"not opening '{url}': only http and https links are handed to the system");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(info)?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"could not open '{url}': {e.Message}");
        }
    }

    /// <summary>Parses "lan", "mobile" or "none".</summary>
    public static bool TryParseReachability(string? text, out NetworkReachability value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "lan" or "wifi" or "local":
                value = NetworkReachability.ReachableViaLocalAreaNetwork;
                return true;
            case "mobile" or "carrier":
                value = NetworkReachability.ReachableViaCarrierDataNetwork;
                return true;
            case "none" or "offline":
                value = NetworkReachability.NotReachable;
                return true;
            default:
                value = NetworkReachability.ReachableViaLocalAreaNetwork;
                return false;
        }
    }

    private static NetworkReachability ReachabilityFromEnvironment() =>
        TryParseReachability(Environment.GetEnvironmentVariable("MOONSHELL_NETWORK"), out var v) ? v : NetworkReachability.ReachableViaLocalAreaNetwork;

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "moonshell");
    }
}
