namespace Moonshell.Tools.Tests;

/// <summary>Finds the repository and the build outputs of sibling projects.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>"Debug" or "Release", read off this test assembly's own output folder.</summary>
    public static string Configuration { get; } =
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    public static string AppDll => Path.Combine(Root, "src", "Moonshell.App", "bin", Configuration, "net10.0", "Moonshell.App.dll");

    /// <summary>The development launcher: the client with the demo build and the development servers.</summary>
    public static string DevRunDll => Path.Combine(Root, "tools", "Moonshell.DevRun", "bin", Configuration, "net10.0", "moonshell-dev.dll");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
