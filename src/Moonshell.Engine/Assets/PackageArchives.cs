using Moonshell.Engine.Assets.Zip;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Keeps archives that are read again and again (the application package) open with their central
/// directory parsed. An archive whose file changed on disk (size or time) is opened afresh; the
/// old reader is left to the collector, so a read in progress on another thread is not cut off.
/// </summary>
public static class PackageArchives
{
    private sealed record Cached(ZipArchiveReader Reader, long Length, DateTime WriteTime);

    private static readonly Dictionary<string, Cached> Open = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The archive at <paramref name="path"/>, or null with the reason.</summary>
    public static ZipArchiveReader? Get(string path, out string? error)
    {
        string full;
        FileInfo info;
        try
        {
            full = Path.GetFullPath(ArchivePaths.StripFileScheme(path));
            info = new FileInfo(full);
            if (!info.Exists)
            {
                error = $"archive '{full}' not found";
                return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        var length = info.Length;
        var time = info.LastWriteTimeUtc;
        lock (Gate)
        {
            if (Open.TryGetValue(full, out var cached) && cached.Length == length && cached.WriteTime == time)
            {
                error = null;
                return cached.Reader;
            }
        }
        var reader = ZipArchiveReader.OpenFile(full, out error);
        if (reader is null)
        {
            error = $"archive '{full}': {error}";
            return null;
        }
        lock (Gate) Open[full] = new Cached(reader, length, time);
        return reader;
    }

    /// <summary>Reads one entry of an archive; null with the reason when the archive or the entry is missing.</summary>
    public static byte[]? ReadEntry(string archivePath, string entry, out string? error)
    {
        if (!ArchivePaths.TryNormalizeEntry(entry, out var normalized, out error)) return null;
        var reader = Get(archivePath, out error);
        if (reader is null) return null;
        if (!reader.TryGetEntry(normalized, out var info))
        {
            error = $"'{normalized}' is not in archive '{archivePath}'";
            return null;
        }
        return reader.ReadEntry(info, out error);
    }

    /// <summary>Reads "jar:file://ARCHIVE!/ENTRY".</summary>
    public static byte[]? ReadJar(string url, out string? error)
    {
        if (!ArchivePaths.TryParseJar(url, out var archive, out var entry, out error)) return null;
        return ReadEntry(archive, entry, out error);
    }

    /// <summary>Forgets every cached archive (tests that rewrite a package in place).</summary>
    public static void Clear()
    {
        lock (Gate) Open.Clear();
    }
}
