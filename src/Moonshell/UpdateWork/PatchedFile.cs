using System.IO.Hashing;
using System.Globalization;

namespace Moonshell;

/// <summary>
/// Rebuilds a changed file from the copy the writable folder holds and a fetched patch, off the main
/// thread, and stores it in the temporary folder as if it had been downloaded: only when the result
/// has the listed CRC and passes the stored-bytes check. Anything else leaves nothing behind and
/// says why, and the file is fetched whole.
/// </summary>
public static class PatchedFile
{
    /// <summary>Null when the file is stored under <paramref name="target"/>, else why not.</summary>
    public static string? Rebuild(PatchEntry entry, string needCrc, int listedKb, string oldCopy, string patchFile, string target)
    {
        try
        {
            var oldBytes = File.ReadAllBytes(oldCopy);
            var patch = File.ReadAllBytes(patchFile);
            // The listed size is in whole kilobytes: the new file is at most a kilobyte over it.
            var max = (int)Math.Min(FilePatch.MaxFileBytes, ((long)Math.Max(0, listedKb) + 1) * 1024);
            var bytes = FilePatch.TryApply(oldBytes, patch, max, out var why);
            if (bytes is null) return "the patch does not apply: " + why;
            var crc = Crc32.HashToUInt32(bytes).ToString("x", CultureInfo.InvariantCulture);
            if (crc != needCrc) return "the rebuilt file has CRC " + crc + ", not " + needCrc;
            var request = new FetchRequest { Url = "", NeedCrc = needCrc, Folder = "", ListPath = entry.Path };
            if (VerifiedFetch.StoredBytesCheck?.Begin(request, bytes.Length) is { } inspector)
            {
                if ((inspector.Append(bytes) ?? inspector.Finish()) is { } refused) return "the rebuilt file was refused: " + refused;
            }
            AtomicFileWriter.Write(target, bytes, flushToDisk: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return e.Message;
        }
        finally
        {
            AtomicFileWriter.DeleteQuietly(patchFile);
        }
    }
}
