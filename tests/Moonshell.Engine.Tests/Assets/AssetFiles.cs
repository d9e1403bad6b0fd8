/*
 * Builds the small inputs of the asset tests as bytes in memory, writes them below temporary
 * folders, and records log output. The image, sound and font methods only return bytes; Write puts
 * bytes or text on disk and Delete clears a folder away afterwards. LogCapture stands apart: it
 * listens to the engine's log from its construction until it is disposed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Moonshell.Engine.Tests.Assets;

/// <summary>Small real files for bundle tests: PNG images, WAV sounds, font headers, temp folders.</summary>
internal static class AssetFiles
{
    /// <summary>An RGBA PNG of one colour; pixel (0, 0) at the bottom left gets <paramref name="corner"/> if given.</summary>
    public static byte[] Png(int width, int height, Color32 fill, Color32? corner = null) =>
        Moonshell.Testing.TestPng.Encode(width, height, (x, y) => corner is { } k && x == 0 && y == height - 1 ? k : fill);

    /// <summary>A mono 8-bit WAV of silence.</summary>
    public static byte[] Wav(int samples)
    {
        // A 44-byte header is followed by one byte per sample.
        var data = new byte[44 + samples];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(data, 0);
        // The RIFF size leaves out the first 8 bytes: 100 samples make a file of 144 bytes and a
        // size of 136.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 36 + samples);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(data, 8);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), 8000);
        // Bytes per second: 8000 samples × 1 channel × 1 byte. It has to change together with the
        // rate, the channel count or the sample size.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 8);
        Encoding.ASCII.GetBytes("data").CopyTo(data, 36);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples);
        // 8-bit WAV samples are unsigned, so silence is the midpoint 128 and not 0.
        for (var i = 44; i < data.Length; i++) data[i] = 128;
        return data;
    }

    /// <summary>The start of a TrueType file (the bundle keeps font bytes as they are).</summary>
    public static byte[] FontHeader() => new byte[] { 0, 1, 0, 0, 0, 4, 0, 0x40, 0, 2, 0, 0, 1, 2, 3, 4 };

    /// <summary>
    /// Each call makes a new folder with a unique name; the caller has to delete it.
    /// </summary>
    public static string TempFolder(string tag) => Directory.CreateTempSubdirectory("moonshell-" + tag + "-").FullName;

    public static string Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        // Creates missing parent folders and does nothing if they exist, so a relative path such
        // as "img/face.png" works at once.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string Write(string root, string relative, string text) => Write(root, relative, Encoding.UTF8.GetBytes(text));

    public static void Delete(string folder)
    {
        // Cleaning up must not fail a test: a folder in use or already gone raises an IOException,
        // which is dropped. Other exceptions, such as denied access, still get through.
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
            // Returns a copy made under the lock, so callers can go through it while other threads
            // log more lines.
            get { lock (_lines) return _lines.ToList(); }
        }

        public bool Has(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

        public string All => string.Join("\n", Lines.Select(l => $"[{l.Type}] {l.Text}"));

        private void OnLog(string text, string stack, LogType type)
        {
            lock (_lines) _lines.Add((text, type));
        }

        /// <summary>
        /// The event is static and would otherwise keep this object alive and collecting. Lines
        /// gathered so far can still be read afterwards.
        /// </summary>
        public void Dispose() => Debug.LogMessageReceived -= OnLog;
    }
}
