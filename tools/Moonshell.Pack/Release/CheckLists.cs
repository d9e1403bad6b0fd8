namespace Moonshell.Pack.Release;

/// <summary>The server's check list ("check.txt") as the release writes it: the given lines, plus the "luamain" line of a replacement script bundle.</summary>
public static class CheckLists
{
    public const string LuaMainKey = "luamain";

    /// <summary>The line naming a replacement script bundle (path relative to the version folder, CRC text).</summary>
    public static string LuaMainLine(string path, string crc) => $"{LuaMainKey},{path},{crc}";

    /// <summary>
    /// Checks lines the way the client splits them; errors for lines it would misread, warnings for
    /// lines that do nothing.
    /// </summary>
    public static void Check(IEnumerable<string> lines, List<string> errors, List<string> warnings)
    {
        var n = 0;
        foreach (var line in lines)
        {
            n++;
            if (line.Length == 0) continue;
            var semi = line.Split(';');
            if (semi.Length >= 5 && semi[4].Length > 0 && !int.TryParse(semi[4], out _))
                errors.Add($"{ReleaseFiles.CheckList} line {n}: the fifth ';' field '{semi[4]}' must be a whole number");
            if (semi.Length >= 4 && semi[3] is not ("" or "0" or "1"))
                warnings.Add($"{ReleaseFiles.CheckList} line {n}: the hide flag '{semi[3]}' is neither 0 nor 1 (only \"1\" switches hide mode on)");
            if (semi.Length >= 2 && semi[1].Length > 0 && !IsHttpUrlFormat(semi[1]))
                warnings.Add($"{ReleaseFiles.CheckList} line {n}: update URL '{semi[1]}' is not an http(s) URL");
            var comma = line.Split(',');
            if (comma.Length >= 3 && comma[0] == LuaMainKey && FileLists.CheckPath(comma[1]) is { } why)
                errors.Add($"{ReleaseFiles.CheckList} line {n}: luamain path {why}");
            if (semi.Length < 2 && line.Split('|').Length < 3 && comma.Length < 3)
                warnings.Add($"{ReleaseFiles.CheckList} line {n}: '{line}' feeds no table (';', '|' or ',' fields expected)");
        }
    }

    private static bool IsHttpUrlFormat(string format) =>
        format.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || format.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
