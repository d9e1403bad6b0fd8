using System.Diagnostics;

namespace Moonshell.Tools.Tests;

/// <summary>Runs a built sibling program as its own process, the way a user starts it.</summary>
internal static class DotnetProcess
{
    /// <summary>
    /// Runs <paramref name="dll"/> with <paramref name="args"/> to its end: the exit code and standard
    /// output followed by standard error. A process still running after a minute is killed and the
    /// test fails with <paramref name="stuck"/>.
    /// </summary>
    public static (int Code, string Output) Run(string dll, IEnumerable<string> args, string stuck = "the program did not exit")
    {
        Assert.True(File.Exists(dll), "not built: " + dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(stuck);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
