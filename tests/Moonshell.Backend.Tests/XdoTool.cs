using System.Diagnostics;

namespace Moonshell.Backend.Tests;

/// <summary>Synthetic X input through xdotool on the test's display; each call returns once the events are sent.</summary>
internal static class XdoTool
{
    public static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for the window input tests (apt-get install xdotool)", e);
        }
        using (process)
        {
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        }
    }
}
