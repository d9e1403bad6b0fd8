using System.Diagnostics;

namespace Moonshell.Tools.Tests.App;

[Moonshell.Testing.ParallelSafe]
public class AppProcessTests
{
    private static (int Code, string Output) RunApp(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(RepoPaths.AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Headless_run_steps_the_frames_asked_for_and_exits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("moonshell-app-").FullName;
        try
        {
            var (code, output) = RunApp("--headless", "--frames", "300", "--data-dir", data, "--no-dev-servers");
            Assert.True(code == 0, output);
            Assert.Contains("300 frames", output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--network", "satellite")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused_with_the_usage(params string[] args)
    {
        var (code, output) = RunApp(args);
        Assert.Equal(2, code);
        Assert.Contains("--headless", output);
    }
}
