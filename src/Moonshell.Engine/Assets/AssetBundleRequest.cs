namespace Moonshell.Engine.Assets;

/// <summary>An asynchronous asset load from an open bundle; done at the next frame boundary.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest() { }

    /// <summary>The loaded asset, or null when it is missing or of another type.</summary>
    public EngineObject? Asset { get; internal set; }

    /// <summary>For a load of all assets: every asset of the asked type.</summary>
    public EngineObject[] AllAssets { get; internal set; } = Array.Empty<EngineObject>();

    internal void Finish(World world, Action fill) => CompleteAtNextFrame(world, fill);
}
