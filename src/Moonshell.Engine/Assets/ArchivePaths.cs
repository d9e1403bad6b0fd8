namespace Moonshell.Engine.Assets;

/// <summary>
/// The path forms that name a file: a plain path, "file://" + path, and
/// "jar:file://ARCHIVE!/ENTRY" for an entry inside a zip archive (the application package).
/// </summary>
public static class ArchivePaths
{
    public const string JarPrefix = "jar:file://";
    public const string FilePrefix = "file://";

    public static bool IsJar(string? path) => path is not null && path.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Drops a leading "file://" ("file:///abs" and "file://" + "/abs" both give "/abs").</summary>
    public static string StripFileScheme(string path) =>
        path.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase) ? path[FilePrefix.Length..] : path;

    /// <summary>
    /// Splits "jar:file://ARCHIVE!/ENTRY". The entry must stay inside the archive: "..", ".", empty
    /// names, backslashes, drive letters and control characters are refused.
    /// </summary>
    public static bool TryParseJar(string? url, out string archivePath, out string entry, out string? error)
    {
        archivePath = entry = "";
        if (!IsJar(url))
        {
            error = "not a jar:file:// path";
            return false;
        }
        var rest = url![JarPrefix.Length..];
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang <= 0)
        {
            error = $"'{url}' has no \"!/\" between archive and entry";
            return false;
        }
        archivePath = rest[..bang];
        if (!TryNormalizeEntry(rest[(bang + 2)..], out entry, out error))
        {
            error = $"'{url}': {error}";
            return false;
        }
        return true;
    }

    /// <summary>Checks an entry path of an archive and collapses doubled slashes.</summary>
    public static bool TryNormalizeEntry(string? path, out string entry, out string? error)
    {
        entry = "";
        if (string.IsNullOrEmpty(path))
        {
            error = "empty entry path";
            return false;
        }
        foreach (var ch in path)
        {
            if (ch == '\\' || ch == ':' || char.IsControl(ch))
            {
                error = $"entry path '{path}' contains a character that is not allowed";
                return false;
            }
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            error = "empty entry path";
            return false;
        }
        foreach (var part in parts)
        {
            if (part is ".." or ".")
            {
                error = $"entry path '{path}' leaves the archive";
                return false;
            }
        }
        entry = string.Join('/', parts);
        error = null;
        return true;
    }
}
