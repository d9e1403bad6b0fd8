namespace Moonshell.Engine;

/// <summary>The display the game draws to; the backend keeps the size current.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;

    /// <summary><see cref="NeverSleep"/> keeps the screen awake while the game runs.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static bool KeepAwake => SleepTimeout == NeverSleep;
}
