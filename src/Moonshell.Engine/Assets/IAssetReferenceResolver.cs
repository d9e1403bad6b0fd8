namespace Moonshell.Engine.Assets;

/// <summary>Turns an asset reference found in a prefab, scene or material into the loaded asset.</summary>
public interface IAssetReferenceResolver
{
    /// <summary>
    /// The asset, or null. A null with an <paramref name="error"/> is a broken reference (logged by the
    /// reader); a null without one means "valid, but nothing to hand out" (the pack tool's check).
    /// </summary>
    EngineObject? Resolve(AssetReference reference, Type expectedType, out string? error);
}
