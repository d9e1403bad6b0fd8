namespace Moonshell;

/// <summary>
/// What the server's check list says for this package, read without touching the start-up's
/// tables: the update URL it picks and its hide flag, looked up by the keys and in the order the
/// version check uses (<see cref="FirstResource.ParseCheckList"/>; a later line for a key wins).
/// </summary>
public sealed class CheckListChoice
{
    private static readonly char[] LineBreaks = { '\r', '\n' };

    private CheckListChoice(string? updateUrl, string? hide)
    {
        UpdateUrl = updateUrl;
        Hide = hide;
    }

    /// <summary>The update URL the list picks; null when it names none for these keys.</summary>
    public string? UpdateUrl { get; }

    /// <summary>The list's hide flag for these keys; null when it gives none.</summary>
    public string? Hide { get; }

    public static CheckListChoice Read(string? text, int noCheck, string packageKey, string packageName, string resourceKey, string apkId)
    {
        if (noCheck == 1 || string.IsNullOrEmpty(text)) return new CheckListChoice(null, null);
        var urls = new Dictionary<string, string>(StringComparer.Ordinal);
        var urls2 = new Dictionary<string, string>(StringComparer.Ordinal);
        var hides = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var semi = line.Split(';');
            if (semi.Length >= 2 && semi[1].Length > 0) urls[semi[0]] = semi[1];
            if (semi.Length >= 4) hides[semi[0]] = semi[3];
            var bar = line.Split('|');
            if (bar.Length >= 3 && bar[1].Length > 0) urls2[bar[0]] = bar[1];
        }
        string? url = urls.TryGetValue(packageKey, out var u) || urls2.TryGetValue(packageName, out u)
                      || urls.TryGetValue(resourceKey, out u) || urls2.TryGetValue(apkId, out u) ? u : null;
        string? hide = hides.TryGetValue(packageKey, out var h) || hides.TryGetValue(resourceKey, out h) ? h : null;
        return new CheckListChoice(url, hide);
    }
}
