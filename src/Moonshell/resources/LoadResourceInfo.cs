namespace Moonshell;

/// <summary>
/// Where one requested path (or dependency bundle) is read from. Made once, when the path is first
/// requested, and kept until <see cref="ResourceManager.RemoveAsset"/>, so the location chosen then
/// stays.
/// </summary>
public sealed class LoadResourceInfo
{
    /// <summary>The bundle name: the requested path in lower case, ending in ".ab".</summary>
    public string bundlePath = "";

    /// <summary>Where the bundle is read from; empty when no list knows the bundle.</summary>
    public string loadPath = "";

    /// <summary>The requested path as the caller gave it.</summary>
    public string orialPath = "";

    /// <summary>The asset inside the bundle (file name without extension); set for single-asset loads only.</summary>
    public string name = "";

    /// <summary>0 single asset, 1 whole bundle.</summary>
    public int type;

    /// <summary>The CRC text the bundle must have when it has to be downloaded first; empty otherwise.</summary>
    public string needCRC = "";

    /// <summary>The bundle is read from the application package.</summary>
    public bool isLocal;

    public override string ToString() => $"{orialPath} -> {bundlePath} ({(loadPath.Length == 0 ? "unknown" : loadPath)})";
}
