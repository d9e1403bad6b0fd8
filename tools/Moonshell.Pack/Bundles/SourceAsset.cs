using Moonshell.Engine.Assets.Serialization;

namespace Moonshell.Pack.Bundles;

/// <summary>One file of a bundle's source: what it becomes (<see cref="Info"/>) and where it is.</summary>
public sealed class SourceAsset
{
    public SourceAsset(string fullPath, string relativePath, BundleAssetInfo info)
    {
        FullPath = fullPath;
        RelativePath = relativePath;
        Info = info;
    }

    public string FullPath { get; }

    /// <summary>Path below the source folder with "/" separators.</summary>
    public string RelativePath { get; }

    /// <summary>The index entry being built: name, type and the values of its ".meta" file.</summary>
    public BundleAssetInfo Info { get; }

    public string Name => Info.Name;

    public string Type => Info.Type;
}
