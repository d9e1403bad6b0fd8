using Moonshell.Engine.Assets.Serialization;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Every bundle of a target and what it depends on; the asset "AssetBundleManifest" of the bundle
/// named after the target folder. <see cref="GetAllDependencies"/> lists a bundle's dependencies in
/// load order: depth first, each bundle after its own dependencies, siblings by ordinal name, each
/// once, the bundle itself never (a cycle is cut where it closes).
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _bundles;
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string> _hashes;
    private readonly Dictionary<string, string[]> _allCache = new(StringComparer.Ordinal);

    public AssetBundleManifest(ManifestData data)
    {
        Name = AssetName;
        Target = data.Target;
        _direct = new Dictionary<string, string[]>(data.Bundles.Count, StringComparer.Ordinal);
        _hashes = new Dictionary<string, string>(data.Bundles.Count, StringComparer.Ordinal);
        foreach (var b in data.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name)) continue;
            _direct[b.Name] = (b.Dependencies ?? new List<string>())
                .Where(d => !string.IsNullOrEmpty(d) && d != b.Name).Distinct(StringComparer.Ordinal).OrderBy(d => d, StringComparer.Ordinal).ToArray();
            _hashes[b.Name] = b.Hash ?? "";
        }
        _bundles = _direct.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The target folder the manifest was built for ("Android").</summary>
    public string Target { get; }

    /// <summary>Every bundle name, sorted by ordinal name.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles this one refers to directly, sorted; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName is not null && _direct.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle this one needs, directly or not, in load order; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (bundleName is null || !_direct.ContainsKey(bundleName)) return Array.Empty<string>();
        if (!_allCache.TryGetValue(bundleName, out var all))
        {
            var order = new List<string>();
            var visited = new HashSet<string>(StringComparer.Ordinal) { bundleName };
            foreach (var d in _direct[bundleName]) Visit(d, visited, order);
            _allCache[bundleName] = all = order.ToArray();
        }
        return (string[])all.Clone();
    }

    /// <summary>The content hash recorded for a bundle (32 hex digits), or "" when unknown.</summary>
    public string GetAssetBundleHash(string bundleName) =>
        bundleName is not null && _hashes.TryGetValue(bundleName, out var h) ? h : "";

    private void Visit(string name, HashSet<string> visited, List<string> order)
    {
        if (!visited.Add(name)) return;
        if (_direct.TryGetValue(name, out var deps))
            foreach (var d in deps) Visit(d, visited, order);
        order.Add(name);
    }
}
