namespace Moonshell;

/// <summary>Build settings of the start-up: the log marker and the script-bundle masking constants.</summary>
public static class StartupSettings
{
    /// <summary>"isShowLog" and "isAc" switch on only when their value equals this marker, case-sensitively.</summary>
    public static string Marker => BuildSettings.GetString("startup.marker", "QZTW");

    public const string MaskMultiplierKey = "mask.multiplier";
    public const string MaskIncrementKey = "mask.increment";
    public const uint DefaultMaskMultiplier = 1664525;
    public const uint DefaultMaskIncrement = 1013904223;

    /// <summary>Multiplier of the script-bundle masking generator (shared with the pack tool).</summary>
    public static uint MaskMultiplier => unchecked((uint)BuildSettings.GetInt(MaskMultiplierKey, (int)DefaultMaskMultiplier));

    /// <summary>Increment of the script-bundle masking generator (shared with the pack tool).</summary>
    public static uint MaskIncrement => unchecked((uint)BuildSettings.GetInt(MaskIncrementKey, (int)DefaultMaskIncrement));
}
