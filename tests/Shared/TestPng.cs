/*
 * Builds a PNG in memory: Encode lays out the raw rows, compresses them, and has Chunk frame each
 * part in the order the format demands, IHDR, IDAT, IEND.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Moonshell.Engine;

namespace Moonshell.Testing;

/// <summary>Writes small real PNG files (RGBA, 8 bits a channel) for tests; shared by every test project.</summary>
internal static class TestPng
{
    /// <summary>A PNG whose pixel at (column, row from the top) is <paramref name="pixel"/>'s answer.</summary>
    public static byte[] Encode(int width, int height, Func<int, int, Color32> pixel)
    {
        // Each row starts with a filter byte, left at 0 for no filter. At width 2 the stride is 9,
        // so pixel (1, 1) starts at 9 + 1 + 4 = 14.
        var stride = 1 + width * 4;
        var raw = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = y * stride + 1 + x * 4;
                raw[i] = c.R;
                raw[i + 1] = c.G;
                raw[i + 2] = c.B;
                raw[i + 3] = c.A;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, as it writes its last block and
            // checksum then; leaveOpen keeps the target usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Filled(int width, int height, Color32 colour) => Encode(width, height, (_, _) => colour);

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; both are
    /// big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, System.IO.Hashing.Crc32.HashToUInt32(typed));
        s.Write(len);
    }
}
