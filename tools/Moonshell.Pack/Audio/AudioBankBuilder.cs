using System.IO.Compression;
using System.Text.Json;
using Moonshell.Engine.Audio;

namespace Moonshell.Pack.Audio;

/// <summary>
/// Writes bank files: a zip archive with the event table "bank.json" and the clips it names.
/// Entries get a fixed time stamp, so the same sources give the same archive.
/// </summary>
public static class AudioBankBuilder
{
    private static readonly DateTimeOffset FixedStamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>An archive of the manifest text and the given entries, written as they are (no checks).</summary>
    public static byte[] Build(string manifestJson, IEnumerable<KeyValuePair<string, byte[]>> clips)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AudioBankFile.ManifestEntry, System.Text.Encoding.UTF8.GetBytes(manifestJson), CompressionLevel.Optimal);
            foreach (var (name, data) in clips)
            {
                // Encoded formats are already compressed; raw PCM shrinks a little.
                var level = AudioClipProbe.FormatOf(name) == "wav" ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                Add(zip, name, data, level);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Builds a bank from a folder holding "bank.json" and the clip files it names (paths relative to
    /// the folder). False with a reason when the manifest is unreadable or a clip is missing.
    /// </summary>
    public static bool TryBuildFromFolder(string folder, out byte[] bank, out string error)
    {
        bank = Array.Empty<byte>();
        var manifestPath = Path.Combine(folder, AudioBankFile.ManifestEntry);
        string manifest;
        List<string> names;
        try
        {
            manifest = File.ReadAllText(manifestPath);
            names = ClipNames(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            error = $"{manifestPath}: {e.Message}";
            return false;
        }
        var clips = new List<KeyValuePair<string, byte[]>>();
        foreach (var name in names)
        {
            var file = Path.GetFullPath(Path.Combine(folder, name));
            if (!file.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                error = $"clip '{name}' is not in {folder}";
                return false;
            }
            clips.Add(new(name, File.ReadAllBytes(file)));
        }
        bank = Build(manifest, clips);
        error = "";
        return true;
    }

    private static List<string> ClipNames(string manifest)
    {
        var names = new List<string>();
        using var doc = JsonDocument.Parse(manifest, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        foreach (var ev in doc.RootElement.GetProperty("events").EnumerateArray())
        {
            if (ev.TryGetProperty("clip", out var c) && c.GetString() is { } one && !names.Contains(one)) names.Add(one);
            if (!ev.TryGetProperty("clips", out var many)) continue;
            foreach (var item in many.EnumerateArray())
                if (item.GetString() is { } name && !names.Contains(name)) names.Add(name);
        }
        return names;
    }

    private static void Add(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedStamp;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
