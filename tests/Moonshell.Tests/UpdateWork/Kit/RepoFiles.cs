/*
 * Finds the repository root once, by walking up from the running binaries, and resolves paths
 * against it.
 */
namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>Files of the repository (fonts, the demo) for building test packages.</summary>
public static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);

    private static string FindRoot()
    {
        // The nearest folder holding Moonshell.slnx wins; above the topmost folder dir becomes
        // null.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Moonshell.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
