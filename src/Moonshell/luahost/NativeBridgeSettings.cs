namespace Moonshell;

/// <summary>Build settings of the native platform bridge.</summary>
public static class NativeBridgeSettings
{
    public const string DesktopPlayerClass = "Moonshell.DesktopPlayer";

    /// <summary>Full name of the player class whose static field "currentActivity" is the activity.</summary>
    public static string PlayerClassName => BuildSettings.GetString("native.playerClass", DesktopPlayerClass);
}
