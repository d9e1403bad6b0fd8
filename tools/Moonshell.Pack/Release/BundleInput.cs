using Moonshell.Pack.Bundles;

namespace Moonshell.Pack.Release;

/// <summary>
/// Where a release takes its bundles from: a bundle source folder, built during the release, or the
/// output of an earlier "bundles" run (a folder holding TARGET/ with the manifest TARGET/TARGET).
/// </summary>
public sealed record BundleInput(string Directory, bool IsBuilt)
{
    public static BundleInput Source(string directory) => new(directory, false);

    public static BundleInput Built(string directory) => new(directory, true);

    /// <summary>Puts the target folder's bundles into <paramref name="stage"/>/TARGET/; false (with errors logged) on failure.</summary>
    public bool PrepareInto(string stage, string target, BuildLog log, TextWriter? progress)
    {
        if (!IsBuilt)
        {
            progress?.WriteLine($"building bundles from {Directory}");
            var result = BundleBuilder.Build(new BundleBuildOptions(Directory, stage) { Target = target, Progress = progress });
            foreach (var w in result.Log.Warnings) log.Warning(w);
            foreach (var e in result.Log.Errors) log.Error(e);
            return result.Succeeded;
        }
        var from = Path.Combine(Path.GetFullPath(Directory), target);
        if (!File.Exists(Path.Combine(from, target)))
        {
            log.Error($"{Directory}: no built bundles (the manifest {target}/{target} is missing); run 'bundles' first or give the source folder");
            return false;
        }
        var files = System.IO.Directory.GetFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue;
            var to = Path.Combine(stage, target, rel);
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        progress?.WriteLine($"took {files.Count} built file(s) from {from}");
        return true;
    }
}
