/*
 * Collects the outcome of a demo build. Check Succeeded first: after an early stop the paths may
 * still be empty, Package null and ServerVersions short or ending in a failed version.
 */
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Demo;

public sealed class DemoBuildResult
{
    public DemoBuildResult(BuildLog log) => Log = log;

    public BuildLog Log { get; }

    public bool Succeeded => !Log.HasErrors;

    public string PackagePath { get; set; } = "";

    public string ServerRoot { get; set; } = "";

    public ReleaseResult? Package { get; set; }

    /// <summary>The server versions built, the current one last.</summary>
    public List<ReleaseResult> ServerVersions { get; } = new();
}
