namespace Moonshell.Engine.Assets;

/// <summary>
/// What a prefab, scene or material reader needs besides the bytes: a name for its messages, the
/// resolver for asset references, and the list the problems go to. A problem skips the part it is
/// about (a component, a field, a value) and the rest still loads; each one is logged unless
/// <see cref="LogProblems"/> is off (the pack tool prints them itself).
/// </summary>
public sealed class AssetReadContext
{
    public AssetReadContext(string source, IAssetReferenceResolver? assets = null)
    {
        Source = source;
        Assets = assets;
    }

    /// <summary>Where the bytes came from, e.g. "ui/login.ab:Login".</summary>
    public string Source { get; }

    public IAssetReferenceResolver? Assets { get; }

    public List<string> Problems { get; } = new();

    public bool LogProblems { get; init; } = true;

    /// <summary>Asset references met while reading, in order (the pack tool derives dependencies from them).</summary>
    public List<AssetReference> References { get; } = new();

    public bool HasProblems => Problems.Count > 0;

    internal void Problem(string where, string message)
    {
        var line = where.Length == 0 ? $"{Source}: {message}" : $"{Source}: {where}: {message}";
        Problems.Add(line);
        if (LogProblems) Debug.LogWarning(line);
    }

    /// <summary>A problem that stops the whole asset from loading.</summary>
    internal void Fatal(string message)
    {
        var line = $"{Source}: {message}";
        Problems.Add(line);
        if (LogProblems) Debug.LogError(line);
    }
}
