using System.Globalization;
using System.Text;

namespace Moonshell;

/// <summary>
/// The patch index of a version folder ("patchlist.txt", signed like the lists): for a file and the
/// CRC of an earlier copy of it, the binary patch (<see cref="FilePatch"/>) that makes the new file.
/// Lines are "path TAB old CRC TAB patch path TAB patch CRC TAB patch bytes". It is optional: a
/// version without it, a line that cannot be read, or a path that would leave the folder means the
/// file is fetched whole.
/// </summary>
public sealed class PatchIndex
{
    public const string FileName = "patchlist.txt";

    /// <summary>The folder of the version that holds the patches, one folder per earlier CRC.</summary>
    public const string Folder = "patches/";

    private readonly Dictionary<(string Path, string OldCrc), PatchEntry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>The patch from the copy with <paramref name="oldCrc"/> to the listed file, or null.</summary>
    public PatchEntry? Find(string path, string? oldCrc) =>
        oldCrc is not null && _entries.TryGetValue((path, oldCrc), out var entry) ? entry : null;

    /// <summary>Reads an index; unreadable lines and unsafe paths are skipped (and counted in <paramref name="skipped"/>).</summary>
    public static PatchIndex Parse(string? text, out int skipped)
    {
        var index = new PatchIndex();
        skipped = 0;
        if (string.IsNullOrEmpty(text)) return index;
        foreach (var line in text.Split('\n'))
        {
            var trimmed = line.TrimEnd('\r');
            if (trimmed.Length == 0) continue;
            var f = trimmed.Split('\t');
            if (f.Length != 5 || !FirstUtil.IsSafeListPath(f[0]) || !FirstUtil.IsSafeListPath(f[2]) || !f[2].StartsWith(Folder, StringComparison.Ordinal)
                || f[1].Length == 0 || f[3].Length == 0
                || !long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) || bytes <= 0)
            {
                skipped++;
                continue;
            }
            index._entries.TryAdd((f[0], f[1]), new PatchEntry(f[0], f[1], f[2], f[3], bytes));
        }
        return index;
    }

    /// <summary>The index text for these entries, in the order given.</summary>
    public static string Format(IEnumerable<PatchEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
            sb.Append(e.Path).Append('\t').Append(e.OldCrc).Append('\t').Append(e.PatchPath).Append('\t').Append(e.PatchCrc).Append('\t')
                .Append(e.PatchBytes.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Where the patch from the copy with <paramref name="oldCrc"/> lives in the version folder.</summary>
    public static string PatchPathFor(string path, string oldCrc) => Folder + oldCrc + "/" + path + ".zst";
}
