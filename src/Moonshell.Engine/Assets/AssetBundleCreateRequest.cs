namespace Moonshell.Engine.Assets;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is set (or stays null on failure) when done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest() { }

    public AssetBundle? AssetBundle { get; internal set; }

    internal void Finish(World world, Func<AssetBundle?> result) =>
        CompleteAtNextFrame(world, () => AssetBundle = result());
}
