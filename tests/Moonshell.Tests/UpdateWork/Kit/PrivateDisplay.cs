using System.Diagnostics;
using System.Globalization;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// An X display of a test's own, for a windowed client whose pixels or input a test checks. The suite's
/// test projects share one display, where another project's window can lie over the client's or take
/// the synthetic input meant for it; a display of its own rules both out.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, for the client's DISPLAY variable (":N").</summary>
    public string Name { get; }

    /// <summary>Starts a display of its own, or null where no X server program is installed.</summary>
    public static PrivateDisplay? TryStart(int width = 1280, int height = 720)
    {
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        // Numbers well above what xvfb-run -a hands out, spread by process so parallel runs rarely meet.
        var first = 400 + Environment.ProcessId % 400;
        for (var n = first; n < first + 40; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new PrivateDisplay(server, ":" + n.ToString(CultureInfo.InvariantCulture));
            // Another server took the number first (or this one could not start): try the next.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try
        {
            // A polite end lets the server remove its socket and lock file; a kill only if it lingers.
            if (!_server.HasExited && kill(_server.Id, 15) == 0 && !_server.WaitForExit(5000)) _server.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
