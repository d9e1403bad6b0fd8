namespace Moonshell.Pack.Bundles;

/// <summary>One bundle to build: its name ("ui/login.ab"), its files and the dependencies declared for it.</summary>
public sealed class BundleSource
{
    public BundleSource(string name) => Name = name;

    public string Name { get; }

    public List<SourceAsset> Assets { get; } = new();

    /// <summary>Dependencies named in bundles.json; those found through references are added when building.</summary>
    public List<string> DeclaredDependencies { get; } = new();

    public bool IsSceneBundle => Assets.Count > 0 && Assets.All(a => a.Type == Moonshell.Engine.Assets.Serialization.BundleAssetTypes.Scene);
}
