using System.Globalization;

namespace Moonshell.Pack.Release;

/// <summary>
/// File lists as the client reads them: one "path\tcrc\tsize" line per file, the CRC text being the
/// CRC-32 in lower-case hexadecimal without leading zeros and the size in kilobytes (rounded up, so
/// only an empty file lists 0). Lines are sorted by path (ordinal) and end with "\n".
/// </summary>
public static class FileLists
{
    public static int SizeKb(long bytes) => bytes <= 0 ? 0 : (int)Math.Min(int.MaxValue, (bytes + 1023) / 1024);

    public static FileListEntry Describe(string path, ReadOnlySpan<byte> data) =>
        new(path, FirstUtil.CrcText(data), SizeKb(data.Length));

    public static string Format(IEnumerable<FileListEntry> entries)
    {
        var text = new System.Text.StringBuilder();
        foreach (var e in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
            text.Append(FirstResource.FormatListLine(e.Path, e.Crc, e.SizeKb)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Reads a list the way the client does (two or three tab-separated fields, other lines ignored);
    /// <paramref name="problems"/> gets one line for every line the client would skip or misread.
    /// </summary>
    public static List<FileListEntry> Parse(string text, List<string>? problems = null)
    {
        var result = new List<FileListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var n = 0;
        foreach (var line in text.Split('\n'))
        {
            n++;
            var l = line.TrimEnd('\r');
            if (l.Length == 0) continue;
            var f = l.Split('\t');
            if (f.Length is not (2 or 3))
            {
                problems?.Add($"line {n}: {f.Length} field(s); a list line is path, CRC and size separated by tabs");
                continue;
            }
            var size = 0;
            if (f.Length == 3 && !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out size))
                problems?.Add($"line {n}: size '{f[2]}' is not a whole number of kilobytes");
            if (!IsCrcText(f[1])) problems?.Add($"line {n}: '{f[1]}' is not a CRC text (lower-case hex without leading zeros)");
            if (!FirstUtil.IsInsidePath(f[0])) problems?.Add($"line {n}: path '{f[0]}' is absolute or leaves the folder");
            if (!seen.Add(f[0])) problems?.Add($"line {n}: '{f[0]}' is listed twice");
            result.Add(new FileListEntry(f[0], f[1], size));
        }
        return result;
    }

    public static bool IsCrcText(string text) =>
        text.Length is >= 1 and <= 8 && (text == "0" || text[0] != '0') && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Null when <paramref name="path"/> can stand in a list, else why not.</summary>
    public static string? CheckPath(string path)
    {
        if (!FirstUtil.IsInsidePath(path)) return $"'{path}' is absolute or leaves the folder";
        if (path.Any(c => c is '\t' or '\r' or '\n' || char.IsControl(c))) return $"'{path}' holds a tab, a line break or a control character";
        if (path.Split('/').Any(p => p.Length == 0 || p == ".")) return $"'{path}' has an empty or '.' part";
        return null;
    }
}
