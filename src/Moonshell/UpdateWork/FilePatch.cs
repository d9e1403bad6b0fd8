using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Moonshell;

/// <summary>
/// The binary patch of a delta update: a zstd frame of the new file compressed with the old file as
/// its dictionary, so every run of bytes the two share costs a back reference. The pack tool makes
/// them; the client rebuilds the new file from the old one it holds and checks the result's CRC.
/// </summary>
public static class FilePatch
{
    /// <summary>The patch of the files the pack tool handles (bundles up to a few tens of megabytes).</summary>
    public const int MaxFileBytes = 256 * 1024 * 1024;

    private const int Level = 19;

    /// <summary>A patch that turns <paramref name="oldBytes"/> into <paramref name="newBytes"/>.</summary>
    public static byte[] Create(byte[] oldBytes, byte[] newBytes)
    {
        using var compressor = new Compressor(Level);
        // The window covers the whole old file and the new one, so a match may reach back to any byte of the old.
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(oldBytes.Length + newBytes.Length));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        compressor.LoadDictionary(oldBytes);
        return compressor.Wrap(newBytes).ToArray();
    }

    /// <summary>
    /// The new file rebuilt from the old one, or null with the reason when the patch does not apply
    /// (not a patch, made from other bytes, or longer than <paramref name="maxBytes"/>).
    /// </summary>
    public static byte[]? TryApply(ReadOnlySpan<byte> oldBytes, ReadOnlySpan<byte> patch, int maxBytes, out string? why)
    {
        why = null;
        try
        {
            using var decompressor = new Decompressor();
            decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog(oldBytes.Length + (long)maxBytes));
            decompressor.LoadDictionary(oldBytes);
            return decompressor.Unwrap(patch, maxBytes).ToArray();
        }
        catch (Exception e) when (e is ZstdException or ArgumentException or InvalidOperationException or OverflowException)
        {
            why = e.Message;
            return null;
        }
    }

    private static int WindowLog(long bytes)
    {
        var log = 20;
        while (log < 30 && (1L << log) < bytes) log++;
        return log;
    }
}
