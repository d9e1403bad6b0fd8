namespace Moonshell.Engine.Assets;

/// <summary>
/// A reference from one asset to another, written "asset", "asset#sprite", "bundle.ab:asset" or
/// "bundle.ab:asset#sprite". Without a bundle it means the referring asset's own bundle (or, inside
/// built-in resources, a resource path).
/// </summary>
public readonly record struct AssetReference(string? Bundle, string Asset, string? SubAsset)
{
    public bool IsLocal => Bundle is null;

    /// <summary>The asset part as <see cref="AssetBundle.LoadAsset(string)"/> takes it ("asset" or "asset#sub").</summary>
    public string AssetPath => SubAsset is null ? Asset : Asset + "#" + SubAsset;

    public static bool TryParse(string? text, out AssetReference reference, out string? error)
    {
        reference = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty asset reference";
            return false;
        }
        string? bundle = null;
        var rest = text;
        var colon = text.IndexOf(':');
        if (colon >= 0)
        {
            bundle = text[..colon];
            rest = text[(colon + 1)..];
            if (bundle.Length == 0 || rest.Contains(':'))
            {
                error = $"asset reference '{text}' is not of the form bundle:asset";
                return false;
            }
        }
        string? sub = null;
        var hash = rest.IndexOf('#');
        if (hash >= 0)
        {
            sub = rest[(hash + 1)..];
            rest = rest[..hash];
            if (sub.Length == 0 || sub.Contains('#'))
            {
                error = $"asset reference '{text}' has an empty or doubled '#' part";
                return false;
            }
        }
        if (rest.Length == 0)
        {
            error = $"asset reference '{text}' names no asset";
            return false;
        }
        reference = new AssetReference(bundle, rest, sub);
        error = null;
        return true;
    }

    public override string ToString() => Bundle is null ? AssetPath : Bundle + ":" + AssetPath;
}
