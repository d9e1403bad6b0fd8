using Moonshell.Engine.Assets.Zip;
using Moonshell.Engine.Networking;

namespace Moonshell;

/// <summary>
/// Bounds on what comes from outside: the size of the update server's lists and version texts, the
/// slowest and longest transfer the client waits for, and how far an archive entry may inflate.
/// Read from the package settings when the start-up begins; each has a default that a real update
/// stays far inside.
/// </summary>
public static class InputLimits
{
    /// <summary>Settings key: largest list, version text or signature file taken from the update server, in bytes.</summary>
    public const string MaxListBytesSetting = "update.maxListBytes";

    /// <summary>Settings key: a transfer receiving fewer bytes than this in one window is cut off.</summary>
    public const string MinBytesPerWindowSetting = "net.minBytesPerWindow";

    /// <summary>Settings key: the window of the minimum-rate rule, in seconds.</summary>
    public const string RateWindowSetting = "net.rateWindowSeconds";

    /// <summary>Settings key: the longest one transfer may run, in seconds.</summary>
    public const string TransferDeadlineSetting = "net.transferDeadlineSeconds";

    /// <summary>Settings key: largest inflated archive entry, in megabytes.</summary>
    public const string MaxZipEntrySetting = "zip.maxEntryMb";

    /// <summary>Settings key: largest inflation ratio of an archive entry above a megabyte.</summary>
    public const string MaxZipRatioSetting = "zip.maxInflationRatio";

    public const int DefaultMaxListBytes = 4 * 1024 * 1024;
    public const int DefaultMinBytesPerWindow = 1024;
    public const int DefaultRateWindowSeconds = 20;
    public const int DefaultTransferDeadlineSeconds = 900;

    /// <summary>The cap on lists and version texts in force.</summary>
    public static long MaxListBytes { get; private set; } = DefaultMaxListBytes;

    /// <summary>Takes the limits from the settings and hands the engine its part.</summary>
    public static void Apply()
    {
        MaxListBytes = Positive(MaxListBytesSetting, DefaultMaxListBytes);
        WebRequestSettings.Limits = new TransferLimits(
            Math.Max(0, BuildSettings.GetInt(MinBytesPerWindowSetting, DefaultMinBytesPerWindow)),
            Math.Max(0, BuildSettings.GetInt(RateWindowSetting, DefaultRateWindowSeconds)),
            Math.Max(0, BuildSettings.GetInt(TransferDeadlineSetting, DefaultTransferDeadlineSeconds)));
        ZipLimits.MaxEntryBytes = Positive(MaxZipEntrySetting, (int)(ZipLimits.DefaultMaxEntryBytes / (1024 * 1024))) * 1024 * 1024;
        ZipLimits.MaxInflationRatio = (int)Positive(MaxZipRatioSetting, ZipLimits.DefaultMaxInflationRatio);
    }

    /// <summary>Back to the defaults, the engine's included (tests).</summary>
    public static void Reset()
    {
        MaxListBytes = DefaultMaxListBytes;
        WebRequestSettings.Limits = TransferLimits.None;
        ZipLimits.Reset();
    }

    // A cap of zero or less would refuse everything: the default stands instead.
    private static long Positive(string key, int defaultValue)
    {
        var value = BuildSettings.GetInt(key, defaultValue);
        return value > 0 ? value : defaultValue;
    }
}
