namespace Moonshell.Pack.Release;

/// <summary>Resource versions: they name a server folder and a URL path part, and are compared as ordinal strings.</summary>
public static class VersionNames
{
    /// <summary>Null when <paramref name="version"/> is usable, else why not.</summary>
    public static string? Check(string? version)
    {
        if (string.IsNullOrEmpty(version)) return "the version is empty";
        if (version.Length > 64) return $"version '{version}' is longer than 64 characters";
        if (version is "." or ".." || version.StartsWith('.')) return $"version '{version}' may not start with '.'";
        if (!version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            return $"version '{version}' may hold only letters, digits, '.', '_' and '-' (it names a folder and a URL part)";
        return null;
    }
}
