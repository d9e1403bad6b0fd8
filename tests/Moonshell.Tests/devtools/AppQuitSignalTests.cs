using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.devtools;

/// <summary>Ctrl+C and SIGTERM sent to a real client process, headless and in a window.</summary>
public class AppQuitSignalTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    [Theory]
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, false)]
    [InlineData(SIGINT, true)]
    [InlineData(SIGTERM, true)]
    public void A_quit_signal_runs_the_quit_sequence_and_exits_0(int signal, bool windowed)
    {
        if (windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var release = new DemoRelease();
        using var app = release.Start("data", windowed);
        app.WaitFor(a => a.Count("LuaStart: FirstInit") == 1, "the scripts", 90);
        app.Signal(signal);
        Assert.True(app.WaitForExit(30) == 0, app.Output);
        var name = signal == SIGINT ? "SIGINT" : "SIGTERM";
        Assert.Equal(1, app.Count($"moonshell: {name} received, quitting"));
        // The scripts' destroy calls ran, then the frame loop ended normally.
        Assert.True(app.Count("LuaStart: DestroyGame after") >= 1, app.Output);
        Assert.Equal(1, app.Lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^moonshell: \d+ frames$")));
        // The development servers went with it: the update port is free again.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, release.Port);
        listener.Start();
    }
}
