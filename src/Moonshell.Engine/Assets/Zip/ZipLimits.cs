namespace Moonshell.Engine.Assets.Zip;

/// <summary>
/// How far an archive entry may inflate. A downloaded bundle or a package is outside input: its
/// directory can claim an entry of a gigabyte behind a megabyte of deflated data, and the reader
/// would allocate and inflate all of it. Entries above the size cap, or inflating more than the ratio
/// (once they are larger than the floor), are refused as damaged; the rest of the archive stays usable.
/// The host sets these from its settings at start.
/// </summary>
public static class ZipLimits
{
    public const long DefaultMaxEntryBytes = 256L * 1024 * 1024;
    public const int DefaultMaxInflationRatio = 200;
    public const long DefaultRatioFloorBytes = 1024 * 1024;

    /// <summary>Largest inflated entry handed out.</summary>
    public static long MaxEntryBytes { get; set; } = DefaultMaxEntryBytes;

    /// <summary>Largest inflated-to-deflated ratio of an entry above <see cref="RatioFloorBytes"/>.</summary>
    public static int MaxInflationRatio { get; set; } = DefaultMaxInflationRatio;

    /// <summary>Entries up to this size may inflate by any ratio (small, highly repetitive texts are fine).</summary>
    public static long RatioFloorBytes { get; set; } = DefaultRatioFloorBytes;

    /// <summary>Null when the entry may be read, else why not.</summary>
    public static string? Check(in ZipEntryInfo entry)
    {
        if (entry.Length > MaxEntryBytes)
            return $"entry '{entry.Name}' inflates to {entry.Length} bytes, above the cap of {MaxEntryBytes}";
        if (entry.Method == ZipEntryInfo.Deflated && entry.Length > RatioFloorBytes
            && entry.Length > Math.Max(entry.CompressedLength, 1) * (long)MaxInflationRatio)
            return $"entry '{entry.Name}' inflates {entry.Length} bytes from {entry.CompressedLength}, more than {MaxInflationRatio} to 1";
        return null;
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        MaxEntryBytes = DefaultMaxEntryBytes;
        MaxInflationRatio = DefaultMaxInflationRatio;
        RatioFloorBytes = DefaultRatioFloorBytes;
    }
}
