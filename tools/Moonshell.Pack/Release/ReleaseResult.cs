using Moonshell.Pack.Bundles;

namespace Moonshell.Pack.Release;

/// <summary>What a release verb built: its log, and the entries of the file list it wrote.</summary>
public sealed class ReleaseResult
{
    public ReleaseResult(BuildLog log) => Log = log;

    public BuildLog Log { get; }

    public bool Succeeded => !Log.HasErrors;

    /// <summary>The package archive or the version folder.</summary>
    public string? OutputPath { get; set; }

    /// <summary>The entries of the written "filelist.txt", sorted by path.</summary>
    public List<FileListEntry> Files { get; } = new();

    /// <summary>The entries of "basefilelist.txt" (server versions only).</summary>
    public List<FileListEntry> BaseFiles { get; } = new();

    /// <summary>Files that got a signature file beside them, relative to the output.</summary>
    public List<string> Signed { get; } = new();
}
