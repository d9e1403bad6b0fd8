namespace Moonshell.Engine.Assets.Serialization;

public sealed class ManifestBundleInfo
{
    public string Name { get; set; } = "";

    /// <summary>Content hash of the bundle file: 32 lower-case hex digits.</summary>
    public string Hash { get; set; } = "";

    /// <summary>Direct dependencies, sorted by ordinal name.</summary>
    public List<string> Dependencies { get; set; } = new();
}
