/*
 * Answers local URLs with the same TransferOutcome an http request gives, holding the whole file
 * or archive entry in memory. ReadFileAsync resolves the path through FileUrl and reads the file
 * in steps, while ReadJar splits the URL into archive and entry, checks the entry name with
 * TryNormalizeEntry and reads through the package archives. Missing files and entries carry code
 * 404, as a web server would report them. Neither path keeps state here between calls.
 */
namespace Moonshell.Engine.Networking;

/// <summary>Reads "file://" and "jar:file://" URLs on a worker thread.</summary>
internal static class LocalFileTransport
{
    public const string JarPrefix = "jar:";

    /// <summary>
    /// Ordinary file errors come back as outcomes, but cancelling the token during a read leaves
    /// this method as an exception for the caller to handle.
    /// </summary>
    public static async Task<TransferOutcome> ReadFileAsync(string url, Action<long, long> onProgress, CancellationToken token)
    {
        if (!FileUrl.TryGetPath(url, out var path)) return TransferOutcome.ConnectionError("Malformed URL");
        if (!File.Exists(path))
        {
            // The literal path is tried first, so a file really named "a%20b" wins over "a b";
            // decoding is only the fallback.
            var unescaped = FileUrl.Unescaped(path);
            if (unescaped is null || !File.Exists(unescaped)) return TransferOutcome.ConnectionError("File not found: " + path, 404);
            path = unescaped;
        }
        try
        {
            // The loop below reads straight into the result array, so a buffer size of 1 turns off
            // the stream's own buffering. The share flags let others write, rename or delete the
            // file meanwhile.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, useAsync: true);
            var length = stream.Length;
            if (length > Array.MaxLength) return TransferOutcome.ConnectionError("Cannot read file: " + path + ": too large");
            onProgress(0, length);
            var data = new byte[length];
            var filled = 0;
            while (filled < data.Length)
            {
                // Reads at most 1 MiB at a time, so a large file reports progress and notices
                // cancellation along the way. The length was fixed at opening, so bytes appended
                // later are not read.
                var n = await stream.ReadAsync(data.AsMemory(filled, Math.Min(data.Length - filled, 1 << 20)), token).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                onProgress(n, length);
            }
            if (filled != data.Length) Array.Resize(ref data, filled); // shrank while we read it
            return TransferOutcome.Success(data);
        }
        catch (FileNotFoundException)
        {
            // The file can vanish between the Exists check and the open. This clause and the next
            // must precede IOException, their base class, or the 404 would be lost.
            return TransferOutcome.ConnectionError("File not found: " + path, 404);
        }
        catch (DirectoryNotFoundException)
        {
            return TransferOutcome.ConnectionError("File not found: " + path, 404);
        }
        catch (UnauthorizedAccessException)
        {
            return TransferOutcome.ConnectionError("Cannot read file: " + path + ": access denied");
        }
        catch (IOException e)
        {
            return TransferOutcome.ConnectionError("Cannot read file: " + path + ": " + e.Message);
        }
    }

    /// <summary>"jar:file://ARCHIVE!/ENTRY": ENTRY of the zip archive at ARCHIVE, read through the shared package archive cache.</summary>
    public static TransferOutcome ReadJar(string url, Action<long, long> onProgress)
    {
        var inner = url[JarPrefix.Length..];
        var bang = inner.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0 || !FileUrl.TryGetPath(inner[..bang], out var archivePath)) return TransferOutcome.ConnectionError("Malformed URL");
        var rawEntry = inner[(bang + 2)..];
        if (!TryNormalizeEntry(rawEntry, out var entryName))
            return TransferOutcome.ConnectionError("Invalid archive entry path: " + rawEntry);
        if (!File.Exists(archivePath)) return TransferOutcome.ConnectionError("File not found: " + archivePath, 404);
        var archive = Assets.PackageArchives.Get(archivePath, out var error);
        if (archive is null) return TransferOutcome.ConnectionError($"Cannot read archive: {archivePath}: {error}");
        var where = archivePath + "!/" + entryName;
        if (!archive.TryGetEntry(entryName, out var entry)) return TransferOutcome.ConnectionError("File not found: " + where, 404);
        var data = archive.ReadEntry(entry, out error);
        if (data is null) return TransferOutcome.ConnectionError($"Cannot read archive entry: {where}: {error}");
        // The entry is read in one call, so progress is a single report of its full size.
        onProgress(data.Length, -1);
        return TransferOutcome.Success(data);
    }

    /// <summary>
    /// Checks a jar entry path: relative, "/"-separated, no "..", backslash, colon or NUL; "." and
    /// doubled slashes collapse.
    /// </summary>
    public static bool TryNormalizeEntry(string raw, out string entry)
    {
        // Stays "" whenever the result is false. "a//./b" gives "a/b"; "a/../b" is refused rather
        // than resolved, and "./" fails because no part remains.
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
}
