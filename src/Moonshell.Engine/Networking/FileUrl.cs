namespace Moonshell.Engine.Networking;

/// <summary>Turns "file://" URLs into local paths, the way the shell writes them.</summary>
internal static class FileUrl
{
    public const string Prefix = "file://";

    /// <summary>
    /// "file:///abs/path", "file://" + "/abs/path" (four slashes) and "file://localhost/abs/path" all
    /// name /abs/path; "file:///C:/dir/x" names C:/dir/x on Windows. No percent-decoding here: the
    /// shell builds these URLs from plain paths (see <see cref="Unescaped"/>).
    /// </summary>
    public static bool TryGetPath(string url, out string path)
    {
        path = "";
        if (!url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[Prefix.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        rest = rest.TrimStart('/');
        if (rest.Length == 0 || rest.Contains('\0')) return false;
        var isDrivePath = rest.Length >= 2 && char.IsAsciiLetter(rest[0]) && rest[1] == ':';
        var raw = OperatingSystem.IsWindows() && isDrivePath ? rest : "/" + rest;
        try
        {
            path = Path.GetFullPath(raw);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The path with %XX escapes decoded, for URLs that were escaped properly.</summary>
    public static string? Unescaped(string path)
    {
        if (!path.Contains('%')) return null;
        try
        {
            var decoded = Uri.UnescapeDataString(path);
            return decoded == path || decoded.Contains('\0') ? null : Path.GetFullPath(decoded);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
