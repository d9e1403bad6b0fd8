namespace Moonshell.Engine.Assets.Serialization;

/// <summary>The "index.json" of a bundle: its name, its flags and its assets (see docs/bundle-format.md).</summary>
public sealed class BundleIndex
{
    public const int CurrentFormat = 1;
    public const string EntryName = "index.json";

    public int Format { get; set; } = CurrentFormat;

    public string Name { get; set; } = "";

    /// <summary>A scene bundle holds scenes only; they are loaded by name through the scene manager.</summary>
    public bool Scene { get; set; }

    /// <summary>Bundles whose assets this bundle's assets refer to (direct ones only).</summary>
    public List<string> Dependencies { get; set; } = new();

    public List<BundleAssetInfo> Assets { get; set; } = new();
}
