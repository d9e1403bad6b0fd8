namespace Moonshell;

/// <summary>Build settings of the start-up: the log marker and the script-bundle masking constants.</summary>
public static class StartupSettings
{
    /// <summary>"isShowLog" and "isAc" switch on only when their value equals this marker, case-sensitively.</summary>
    public static string Marker => BuildSettings.GetString("startup.marker", "QZTW");

    /// <summary>Multiplier of the script-bundle masking generator (shared with the pack tool).</summary>
    public static uint MaskMultiplier => unchecked((uint)BuildSettings.GetInt("mask.multiplier", 1664525));

    /// <summary>Increment of the script-bundle masking generator (shared with the pack tool).</summary>
    public static uint MaskIncrement => unchecked((uint)BuildSettings.GetInt("mask.increment", 1013904223));
}
