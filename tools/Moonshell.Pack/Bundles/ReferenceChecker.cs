using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;

namespace Moonshell.Pack.Bundles;

/// <summary>
/// Checks the asset references of prefabs, scenes and materials against the bundles being built:
/// the bundle must be part of the build, the asset must exist and give the type the field wants.
/// Nothing is loaded; bundles referred to become dependencies of the referring bundle.
/// </summary>
public sealed class ReferenceChecker : IAssetReferenceResolver
{
    private readonly IReadOnlyDictionary<string, BundleSource> _bundles;

    public ReferenceChecker(IReadOnlyDictionary<string, BundleSource> bundles, BundleSource current)
    {
        _bundles = bundles;
        Current = current;
    }

    public BundleSource Current { get; }

    /// <summary>Other bundles that the checked files refer to.</summary>
    public SortedSet<string> ReferencedBundles { get; } = new(StringComparer.Ordinal);

    public EngineObject? Resolve(AssetReference reference, Type expectedType, out string? error)
    {
        var bundle = Current;
        if (reference.Bundle is not null && reference.Bundle != Current.Name && !_bundles.TryGetValue(reference.Bundle, out bundle!))
        {
            error = $"asset '{reference}': bundle '{reference.Bundle}' is not part of this build";
            return null;
        }
        var asset = bundle.Assets.FirstOrDefault(a => a.Name == reference.Asset)
                    ?? bundle.Assets.FirstOrDefault(a => string.Equals(a.Name, reference.Asset, StringComparison.OrdinalIgnoreCase));
        if (asset is null)
        {
            error = $"asset '{reference}': bundle '{bundle.Name}' has no asset '{reference.Asset}'";
            return null;
        }
        if (reference.SubAsset is not null)
        {
            if (asset.Type != BundleAssetTypes.Atlas)
            {
                error = $"asset '{reference}': '{asset.Name}' is a {asset.Type}, which has no parts";
                return null;
            }
            if (asset.Info.Sprites?.Any(s => s.Name == reference.SubAsset) != true)
            {
                error = $"asset '{reference}': atlas '{asset.Name}' has no sprite '{reference.SubAsset}'";
                return null;
            }
        }
        if (!Gives(asset.Type, reference.SubAsset is not null, expectedType))
        {
            error = $"asset '{reference}' is a {asset.Type}, which gives no {expectedType.Name}";
            return null;
        }
        if (bundle != Current) ReferencedBundles.Add(bundle.Name);
        error = null;
        return null;
    }

    /// <summary>Whether an asset of this type can be loaded as <paramref name="type"/> (as the bundle loader adapts it).</summary>
    public static bool Gives(string kind, bool isSprite, Type type)
    {
        if (isSprite) return type.IsAssignableFrom(typeof(Sprite));
        var primary = AssetBundle.PrimaryType(kind);
        if (primary is null) return false;
        if (type.IsAssignableFrom(primary)) return true;
        if (type == typeof(Texture2D)) return kind is BundleAssetTypes.Sprite or BundleAssetTypes.Atlas;
        if (type == typeof(Sprite)) return kind == BundleAssetTypes.Texture;
        return kind == BundleAssetTypes.Prefab && typeof(Component).IsAssignableFrom(type);
    }
}
