/*
 * Keeps zip archives open between reads and returns single entries as whole byte arrays. Read
 * takes a fresh look at the file, gets a matching open archive from Get, then locks that archive
 * while ReadEntry unpacks. Two kinds of lock are used: Gate guards the dictionary, and each
 * CachedArchive is its own lock for its zip reader and Closed flag. An archive is closed only
 * after Gate has been released, so a slow entry read in one archive does not hold up lookups of
 * others; keep to that order when changing the code.
 */
using System.IO.Compression;

namespace Moonshell.Engine.Networking;

/// <summary>
/// Open zip archives read by "jar:file://ARCHIVE!/ENTRY" URLs (the application package above all).
/// An archive is opened once and reopened when its file changes on disk. Entry reads are serialised
/// per archive because a zip reader is not safe for concurrent use.
/// </summary>
internal static class PackageArchiveCache
{
    /// <summary>
    /// Keyed by the path exactly as given, so two spellings of one path are cached as two archives.
    /// </summary>
    private static readonly Dictionary<string, CachedArchive> Archives = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Normalises an entry path: "/"-separated, relative, no "." or ".." steps, no backslashes, drive
    /// letters or NULs. Doubled slashes collapse. False for anything that could name a place outside
    /// the archive's own tree.
    /// </summary>
    public static bool TryNormalizeEntry(string raw, out string entry)
    {
        // Works on the text alone: "a//./b" becomes "a/b", while "a/../b" is refused even though
        // it would stay inside. A path with no real part, such as "./", fails too, and entry is ""
        // on every failure.
        entry = "";
        if (string.IsNullOrEmpty(raw) || raw[0] == '/' || raw.Contains('\\') || raw.Contains('\0') || raw.Contains(':'))
            return false;
        var parts = new List<string>();
        foreach (var part in raw.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") return false;
            parts.Add(part);
        }
        if (parts.Count == 0) return false;
        entry = string.Join('/', parts);
        return true;
    }

    /// <summary>
    /// The entry name is looked up as given, so it should already be normalised. onBytes runs while
    /// the archive's lock is held and should return quickly.
    /// </summary>
    public static TransferOutcome Read(string archivePath, string entryName, Action<long> onBytes)
    {
        // Another thread may close the archive between Get and the lock below. One more round
        // looks it up again; losing that race twice ends in the general error after the loop.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            FileInfo info;
            try
            {
                // FileInfo keeps the values it read for Exists, so the time and length compared in
                // Get, and stored for a newly opened archive, come from the same look at the disk.
                info = new FileInfo(archivePath);
                if (!info.Exists)
                {
                    // Without this the cache would go on holding a deleted file open.
                    Forget(archivePath);
                    return TransferOutcome.ConnectionError("File not found: " + archivePath, 404);
                }
            }
            catch (Exception e)
            {
                return TransferOutcome.ConnectionError($"Cannot read file: {archivePath}: {e.Message}");
            }

            CachedArchive archive;
            try
            {
                // InvalidDataException is what ZipArchive throws for a file that is not a zip, so
                // a damaged archive becomes an error outcome instead of an exception.
                archive = Get(archivePath, info);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return TransferOutcome.ConnectionError($"Cannot read archive: {archivePath}: {e.Message}");
            }

            lock (archive)
            {
                if (archive.Closed) continue; // replaced while we waited: look it up again
                return ReadEntry(archive, archivePath, entryName, onBytes);
            }
        }
        return TransferOutcome.ConnectionError("Cannot read archive: " + archivePath);
    }

    /// <summary>Closes every cached archive (on quit, or before a package is replaced).</summary>
    public static void CloseAll()
    {
        CachedArchive[] all;
        lock (Gate)
        {
            // The values are copied because closing has to wait for running reads, which should
            // not happen under Gate. A Read after this simply opens its archive anew.
            all = Archives.Values.ToArray();
            Archives.Clear();
        }
        foreach (var a in all) a.Close();
    }

    private static TransferOutcome ReadEntry(CachedArchive archive, string archivePath, string entryName, Action<long> onBytes)
    {
        var where = archivePath + "!/" + entryName;
        try
        {
            var entry = archive.Zip.GetEntry(entryName);
            // GetEntry matches the full name, including case. A name ending in "/" marks a
            // directory, which has no content to return.
            if (entry is null || entry.FullName.EndsWith('/'))
                return TransferOutcome.ConnectionError("File not found: " + where, 404);
            if (entry.Length > Array.MaxLength)
                return TransferOutcome.ConnectionError("Cannot read archive entry: " + where + ": too large");
            // Sized by the length the archive declares for the entry; the checks after the loop
            // confirm that the data really has that length.
            var data = new byte[entry.Length];
            using var stream = entry.Open();
            var filled = 0;
            while (filled < data.Length)
            {
                var n = stream.Read(data, filled, data.Length - filled);
                if (n == 0) break;
                filled += n;
                onBytes(n);
            }
            Span<byte> probe = stackalloc byte[1];
            // Both directions are checked: with 100 bytes declared, 90 received fail on filled,
            // and a 101st byte fails on the probe. Without the probe, surplus data would be cut
            // off silently.
            if (filled != data.Length || stream.Read(probe) != 0)
                return TransferOutcome.ConnectionError("Cannot read archive entry: " + where + ": size does not match");
            return TransferOutcome.Success(data);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            return TransferOutcome.ConnectionError($"Cannot read archive entry: {where}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns the cached archive if the file is unchanged, else opens a new one. Opening happens
    /// under Gate, so two threads asking for the same path cannot both open it.
    /// </summary>
    private static CachedArchive Get(string path, FileInfo info)
    {
        CachedArchive? stale = null;
        try
        {
            lock (Gate)
            {
                if (Archives.TryGetValue(path, out var cached))
                {
                    if (cached.Matches(info)) return cached;
                    stale = cached;
                    // Removed before opening, so if Open throws, no outdated archive stays in the
                    // dictionary.
                    Archives.Remove(path);
                }
                var opened = CachedArchive.Open(path, info);
                Archives[path] = opened;
                return opened;
            }
        }
        finally
        {
            // In a finally block so the replaced archive is closed even when opening its successor
            // fails. Close waits for a read still running on it.
            stale?.Close();
        }
    }

    private static void Forget(string path)
    {
        CachedArchive? stale;
        lock (Gate)
        {
            // Nothing cached under this path means nothing to close. Otherwise the archive is
            // taken out under Gate and closed after it is released.
            if (!Archives.Remove(path, out stale)) return;
        }
        stale.Close();
    }

    private sealed class CachedArchive
    {
        /// <summary>
        /// Owned here, not by the zip reader, which is opened with leaveOpen; Close therefore
        /// disposes both.
        /// </summary>
        private readonly FileStream _stream;
        /// <summary>
        /// Together with the length, identifies the file version this archive was opened from;
        /// Matches compares the two with the current file.
        /// </summary>
        private readonly DateTime _writeTime;
        private readonly long _length;

        private CachedArchive(FileStream stream, ZipArchive zip, DateTime writeTime, long length)
        {
            _stream = stream;
            Zip = zip;
            _writeTime = writeTime;
            _length = length;
        }

        public ZipArchive Zip { get; }

        /// <summary>Set under the archive's lock once it was closed.</summary>
        public bool Closed { get; private set; }

        public static CachedArchive Open(string path, FileInfo info)
        {
            // Share everything, so the package can be replaced while we hold it open.
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            try
            {
                var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
                return new CachedArchive(stream, zip, info.LastWriteTimeUtc, info.Length);
            }
            catch
            {
                // No CachedArchive exists yet to own the stream, so it must be released here or
                // the file would stay open after a failed open.
                stream.Dispose();
                throw;
            }
        }

        public bool Matches(FileInfo info) => info.LastWriteTimeUtc == _writeTime && info.Length == _length;

        public void Close()
        {
            // The same lock Read holds while unpacking, so the zip is never disposed under a
            // running read. A reader that was waiting sees Closed and looks the archive up again.
            // Repeated calls do nothing.
            lock (this)
            {
                if (Closed) return;
                Closed = true;
                Zip.Dispose();
                _stream.Dispose();
            }
        }
    }
}
