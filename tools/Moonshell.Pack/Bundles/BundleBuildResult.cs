namespace Moonshell.Pack.Bundles;

public sealed class BundleBuildResult
{
    public BundleBuildResult(BuildLog log) => Log = log;

    public BuildLog Log { get; }

    public bool Succeeded => !Log.HasErrors;

    public List<BuiltBundle> Bundles { get; } = new();

    /// <summary>The manifest bundle, when the build got that far.</summary>
    public BuiltBundle? Manifest { get; set; }
}
