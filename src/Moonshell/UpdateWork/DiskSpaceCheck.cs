using System.Globalization;

namespace Moonshell;

/// <summary>
/// Before the start-up update fetches anything: does the volume of the writable folder have room
/// for what is still to come? Files already complete in the temporary folder and the bytes of kept
/// parts need nothing more; the apply renames files on the same volume and writes one new list.
/// </summary>
public static class DiskSpaceCheck
{
    /// <summary>Room kept beyond the files themselves: the journal and the file system's own blocks.</summary>
    public const long Reserve = 64 * 1024;

    /// <summary>What one line of the new list and one of the journal take, generously.</summary>
    public const long BytesPerListedFile = 256;

    /// <summary>Free bytes for an unprivileged writer on the volume holding <paramref name="folder"/>, or null when the system cannot tell.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            var existing = Path.GetFullPath(folder);
            while (!Directory.Exists(existing))
            {
                var parent = Path.GetDirectoryName(existing);
                if (parent is null || parent == existing) return null;
                existing = parent;
            }
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Bytes still to be written for these downloads: each file's listed size less what the temporary folder holds of it.</summary>
    public static long BytesToFetch(IEnumerable<string> paths, Func<string, long> listedBytes, string tempDir) =>
        BytesToFetch(paths, listedBytes, StagedFiles.Read(tempDir));

    /// <summary>As above, from a walk of the temporary folder made once for the whole update.</summary>
    public static long BytesToFetch(IEnumerable<string> paths, Func<string, long> listedBytes, StagedFiles staged)
    {
        long need = 0;
        foreach (var path in paths)
        {
            var size = listedBytes(path);
            if (!FirstUtil.IsSafeListPath(path))
            {
                need += size;
                continue;
            }
            if (staged.Contains(path)) continue;
            need += Math.Max(0, size - staged.LengthOf(path + ResumablePart.PartSuffix));
        }
        return need;
    }

    /// <summary>The start-up message for a volume without room, with both sizes in megabytes.</summary>
    public static string Message(long needBytes, long freeBytes)
    {
        var format = FirstLang.FIRST_MSG_22.Contains("{0}", StringComparison.Ordinal) ? FirstLang.FIRST_MSG_22 : FirstLang.DiskFullDefault;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, Megabytes(needBytes), Megabytes(freeBytes));
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, FirstLang.DiskFullDefault, Megabytes(needBytes), Megabytes(freeBytes));
        }
    }

    private static string Megabytes(long bytes) =>
        Math.Round(bytes / (1024.0 * 1024.0), 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}
