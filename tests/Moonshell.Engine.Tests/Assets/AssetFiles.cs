using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Moonshell.Engine.Tests.Assets;

/// <summary>Small real files for bundle tests: PNG images, WAV sounds, font headers, temp folders.</summary>
internal static class AssetFiles
{
    /// <summary>An RGBA PNG of one colour; pixel (0, 0) at the bottom left gets <paramref name="corner"/> if given.</summary>
    public static byte[] Png(int width, int height, Color32 fill, Color32? corner = null)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 4);
            raw[row] = 0;
            for (var x = 0; x < width; x++)
            {
                var c = corner is { } k && x == 0 && y == height - 1 ? k : fill;
                var i = row + 1 + x * 4;
                raw[i] = c.R;
                raw[i + 1] = c.G;
                raw[i + 2] = c.B;
                raw[i + 3] = c.A;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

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

    /// <summary>A mono 8-bit WAV of silence.</summary>
    public static byte[] Wav(int samples)
    {
        var data = new byte[44 + samples];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(data, 0);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 36 + samples);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(data, 8);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 8);
        Encoding.ASCII.GetBytes("data").CopyTo(data, 36);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples);
        for (var i = 44; i < data.Length; i++) data[i] = 128;
        return data;
    }

    /// <summary>The start of a TrueType file (the bundle keeps font bytes as they are).</summary>
    public static byte[] FontHeader() => new byte[] { 0, 1, 0, 0, 0, 4, 0, 0x40, 0, 2, 0, 0, 1, 2, 3, 4 };

    public static string TempFolder(string tag) => Directory.CreateTempSubdirectory("moonshell-" + tag + "-").FullName;

    public static string Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string Write(string root, string relative, string text) => Write(root, relative, Encoding.UTF8.GetBytes(text));

    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Collects the log lines written while it lives.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly List<(string Text, LogType Type)> _lines = new();

        public LogCapture()
        {
            Debug.LogMessageReceived += OnLog;
        }

        public IReadOnlyList<(string Text, LogType Type)> Lines
        {
            get { lock (_lines) return _lines.ToList(); }
        }

        public bool Has(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

        public string All => string.Join("\n", Lines.Select(l => $"[{l.Type}] {l.Text}"));

        private void OnLog(string text, string stack, LogType type)
        {
            lock (_lines) _lines.Add((text, type));
        }

        public void Dispose() => Debug.LogMessageReceived -= OnLog;
    }
}
