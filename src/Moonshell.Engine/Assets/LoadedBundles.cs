/*
 * Keeps the asset bundles open in each world, in a dictionary for lookup by name and a list that
 * preserves opening order. Of returns a world's registry, and the instance methods take one lock,
 * so the two collections change together.
 */
using System.Runtime.CompilerServices;

namespace Moonshell.Engine.Assets;

/// <summary>The bundles open in one world, by name. A fresh world starts with none.</summary>
internal sealed class LoadedBundles
{
    /// <summary>
    /// Worlds are held weakly, so a registry does not keep its world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, LoadedBundles> Table = new();

    private readonly Dictionary<string, AssetBundle> _byName = new(StringComparer.Ordinal);
    private readonly List<AssetBundle> _inOrder = new();

    public static LoadedBundles Of(World world) => Table.GetValue(world, static _ => new LoadedBundles());

    public bool TryAdd(AssetBundle bundle, out AssetBundle? existing)
    {
        lock (_byName)
        {
            if (_byName.TryGetValue(bundle.Name, out existing)) return false;
            _byName[bundle.Name] = bundle;
            _inOrder.Add(bundle);
            return true;
        }
    }

    public void Remove(AssetBundle bundle)
    {
        lock (_byName)
        {
            // The name is freed only by the bundle that holds it; one refused by TryAdd must not
            // unregister its namesake.
            if (_byName.TryGetValue(bundle.Name, out var current) && current == bundle) _byName.Remove(bundle.Name);
            _inOrder.Remove(bundle);
        }
    }

    public AssetBundle? Find(string name)
    {
        lock (_byName) return _byName.GetValueOrDefault(name);
    }

    public AssetBundle[] Snapshot()
    {
        lock (_byName) return _inOrder.ToArray();
    }
}
