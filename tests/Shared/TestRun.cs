using System.Diagnostics;
using System.Runtime.CompilerServices;
using Moonshell.Engine;

namespace Moonshell.Testing;

/// <summary>
/// Gives every test process a folder of its own before any test runs: the engine's default data folder
/// ($XDG_DATA_HOME/moonshell) and the temp folder (TMPDIR) both point into it, so a test that forgets to set
/// <see cref="Application.PersistentDataPath"/> can never write into the user's real data folder, and child
/// processes (the client, the tools) inherit the same. The folder goes when the process ends.
/// </summary>
internal static class TestRun
{
    private const string Prefix = "moonshell-testrun-";

    /// <summary>This process's folder; holds "data" (XDG_DATA_HOME) and "tmp" (TMPDIR).</summary>
    public static string Root { get; private set; } = "";

    /// <summary>The temp folder the process was started with, where the run folders live.</summary>
    public static string OuterTemp { get; private set; } = "";

    /// <summary>What the engine gave as its default data folder once the environment was redirected.</summary>
    public static string DefaultDataPath { get; private set; } = "";

    /// <summary>Whether the engine's default ignored the redirect and had to be set by hand.</summary>
    public static bool DefaultEscaped { get; private set; }

    /// <summary>Screenshots are kept after the run for a look at failures (outside the removed folder).</summary>
    public static string ShotPath(string fileName)
    {
        var dir = Path.Combine(OuterTemp, "moonshell-test-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, fileName);
    }

    [ModuleInitializer]
    internal static void Start()
    {
        if (Root.Length > 0) return;
        OuterTemp = Path.GetTempPath();
        SweepLeftovers();
        Root = Directory.CreateTempSubdirectory($"{Prefix}{Environment.ProcessId}-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        var temp = Directory.CreateDirectory(Path.Combine(Root, "tmp")).FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("TMPDIR", temp);

        DefaultDataPath = Application.PersistentDataPath;
        if (!IsInside(DefaultDataPath, Root))
        {
            // Keep the user's folder safe even then; TestRunTests reports it.
            DefaultEscaped = true;
            Application.PersistentDataPath = Path.Combine(data, "moonshell");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(Root);
    }

    public static bool IsInside(string path, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    // A test process that was killed leaves its folder; the next run removes those whose process is gone.
    private static void SweepLeftovers()
    {
        string[] dirs;
        try
        {
            dirs = Directory.GetDirectories(OuterTemp, Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var dir in dirs)
        {
            var rest = Path.GetFileName(dir)[Prefix.Length..];
            var dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out var pid) || IsRunning(pid)) continue;
            Remove(dir);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Remove(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something still holds a file; the next run sweeps it.
        }
    }
}
