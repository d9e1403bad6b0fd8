using Moonshell;

namespace VaskSDK;

/// <summary>Build settings of the SDK bridge.</summary>
public static class VaskSdkSettings
{
    public const string DesktopBridgeClass = "VaskSDK.Desktop.DesktopVaskBridge";

    /// <summary>Full name of the SDK's bridge class, reached through the native class facility.</summary>
    public static string BridgeClassName => BuildSettings.GetString("vasksdk.bridgeClass", DesktopBridgeClass);

    /// <summary>"bridge" talks to the bridge class; "editor" answers in-process with the imitation.</summary>
    public static string Client => BuildSettings.GetString("vasksdk.client", "bridge");

    public static bool UseEditorClient => string.Equals(Client.Trim(), "editor", StringComparison.OrdinalIgnoreCase);

    /// <summary>How long an exit waits for the SDK's answer to "release".</summary>
    public static float ReleaseTimeoutSeconds => Math.Max(0, BuildSettings.GetInt("vasksdk.releaseTimeoutMs", 3000)) / 1000f;
}
