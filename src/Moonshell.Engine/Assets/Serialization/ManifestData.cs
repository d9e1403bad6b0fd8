namespace Moonshell.Engine.Assets.Serialization;

/// <summary>The payload of the "AssetBundleManifest" asset: every bundle of a target with its direct dependencies.</summary>
public sealed class ManifestData
{
    public int Format { get; set; } = 1;

    public string Target { get; set; } = "";

    public List<ManifestBundleInfo> Bundles { get; set; } = new();
}
