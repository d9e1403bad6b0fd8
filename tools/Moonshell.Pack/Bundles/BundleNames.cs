namespace Moonshell.Pack.Bundles;

/// <summary>How source names become bundle names: lower case, "/" separated, ending in ".ab".</summary>
public static class BundleNames
{
    public const string Extension = ".ab";

    /// <summary>The bundle name for a folder path or a name from bundles.json; null (with the reason) when unusable.</summary>
    public static string? Normalize(string? raw, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(raw))
        {
            error = "empty bundle name";
            return null;
        }
        var name = raw.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (!name.EndsWith(Extension, StringComparison.Ordinal)) name += Extension;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part.Any(c => c == ':' || c == '#' || char.IsControl(c)))
            {
                error = $"bundle name '{raw}' is not usable (empty parts, '..', ':' and '#' are not allowed)";
                return null;
            }
        }
        return name;
    }
}
