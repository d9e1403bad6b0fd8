/*
 * Starts the client as a separate process against a freshly built demo release and judges it by
 * its exit code and console lines. Each test picks a port, builds the release with that port in
 * its update address, and passes the same port to the client, so the port has to be chosen before
 * the build. The tests cover a first update, a warm start, a second client sharing the first one's
 * servers, and a game server that already answers.
 */
using System.Net;
using System.Net.Sockets;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The client executable with its development servers: the demo release updated and started end to end.</summary>
public class AppStartupTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so a release or data folder is shared only
    /// between the clients of one test.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-app-startup-").FullName;

    public void Dispose()
    {
        // The client processes are disposed at the end of the test body, before this runs. A
        // folder that still cannot be deleted is left behind instead of failing the test.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort() => DemoRelease.FreePort();

    // What a user reads as a fault: the console's error, warning, exception and assertion lines, and
    // anything the scripts or the shell report as failed.
    private static string[] FaultLines(AppProcess app) =>
        app.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal)
            || l.StartsWith("exception: ", StringComparison.Ordinal) || l.StartsWith("assert: ", StringComparison.Ordinal)
            || l.Contains("failed", StringComparison.OrdinalIgnoreCase)).ToArray();

    /// <summary>
    /// Builds the release into the demo folder under the test's root and stops the test with the
    /// build's own errors if that fails, so a broken build is not mistaken for a start-up fault.
    /// </summary>
    private DemoBuildResult BuildDemo(int port, SigningKey key)
    {
        var build = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(_root, "demo"), new DemoSources(RepoFiles.Root))
        {
            UpdateUrl = $"http://127.0.0.1:{port}/update/",
            SigningKey = key,
        });
        Assert.True(build.Succeeded, string.Join("\n", build.Log.Errors));
        return build;
    }

    /// <summary>
    /// The fixed folder name means that two starts in one test see the same installed files.
    /// </summary>
    private AppProcess StartApp(DemoBuildResult build, int port, params string[] more) => StartAppIn("data", build, port, more);

    private AppProcess StartAppIn(string dataDir, DemoBuildResult build, int port, params string[] more) => StartAppIn(dataDir, build, port, false, more);

    /// <summary>
    /// The extra arguments come last, after --game-port 0, so a test can add a second --game-port
    /// and have its own value take effect. Input is piped only on request, which FrameCount and the
    /// quit command need.
    /// </summary>
    private AppProcess StartAppIn(string dataDir, DemoBuildResult build, int port, bool pipeInput, params string[] more) =>
        AppProcess.Development(pipeInput, new[] { "--headless", "--package", build.PackagePath, "--dev-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_root, dataDir), "--game-port", "0" }.Concat(more).ToArray());

    // The client's frame count, asked through its console.
    private static int FrameCount(AppProcess app)
    {
        // The line count is taken before the command is sent, so a number printed earlier is not
        // read as the answer, and a quick answer is not skipped.
        var before = app.Lines.Length;
        app.WriteLine("lua return Time.frameCount");
        app.WaitFor(a => a.Lines.Skip(before).Any(IsNumber), "the frame count", 30);
        return int.Parse(app.Lines.Skip(before).First(IsNumber), System.Globalization.CultureInfo.InvariantCulture);

        // The length check is needed because All is true for an empty line, which int.Parse would
        // then reject.
        static bool IsNumber(string l) => l.Length > 0 && l.All(char.IsAsciiDigit);
    }

    [Fact]
    public void The_app_serves_the_demo_release_itself_updates_through_signed_lists_and_starts_the_scripts()
    {
        var port = FreePort();
        using var key = SigningKey.Generate();
        var build = BuildDemo(port, key);

        // The update folder is found beside the package, where the release tool put it.
        using var app = StartApp(build, port, "--until-started");
        // The process output is the assertion message, so a failed start shows what the client
        // printed.
        Assert.True(app.WaitForExit(90) == 0, app.Output);
        // The update folder was not given on the command line, so this line shows that the client
        // found the one the build produced.
        Assert.Equal(1, app.Count($"dev servers: update files {build.ServerRoot}"));
        Assert.Equal(1, app.Count("1.0.1/basefilelist.txt signature ok"));
        Assert.Equal(1, app.Count("download all done."));
        Assert.Equal(1, app.Count("moonshell: start-up LuaRunning"));
        Assert.Equal(1, app.Count("LuaStart: FirstInit, scripts of resource version 1.0.1"));
    }

    [Fact]
    public void The_demo_runs_past_its_first_screen_without_a_fault_line_cold_and_warm()
    {
        var port = FreePort();
        using var key = SigningKey.Generate();
        var build = BuildDemo(port, key);

        // Cold: the update, the hand-over, the start-up loads, then two seconds of the first screen,
        // counted in the client's frames from the scripts' start (a frame count on the command line
        // would share them with the start-up, which takes longer on a loaded machine).
        using (var cold = StartAppIn("data", build, port, pipeInput: true))
        {
            cold.WaitFor(a => a.Count("LuaStart: FirstInit") == 1, "the scripts", 90);
            var started = FrameCount(cold);
            var deadline = DateTime.UtcNow.AddSeconds(90);
            // The target lies 70 frames past the first count read, while the check on the scripts'
            // own count below asks for 60, which leaves room for the two counts starting at
            // different moments.
            while (FrameCount(cold) < started + 70)
            {
                // Without the deadline, a client that answers but no longer advances its frames
                // would keep this loop running forever.
                Assert.True(DateTime.UtcNow < deadline, "the client stopped counting frames:\n" + cold.Output);
                Thread.Sleep(200);
            }
            // Quitting through the console lets the scripts shut down and print the DestroyGame
            // line that is parsed below; a killed process would not.
            cold.WriteLine("quit");
            Assert.True(cold.WaitForExit(60) == 0, cold.Output);
            Assert.Equal(1, cold.Count("#CommonFirstLoad"));
            Assert.Equal(1, cold.Count("LuaStart: FirstInit, scripts of resource version 1.0.1"));
            var ran = cold.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"LuaStart: DestroyGame after (\d+) frames$"))
                .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // The count check comes first because Max throws on an empty list, which is what a
            // missing DestroyGame line gives.
            Assert.True(ran.Count > 0 && ran.Max() >= 60, cold.Output);
            Assert.True(FaultLines(cold).Length == 0, string.Join("\n", FaultLines(cold)) + "\n--- whole output:\n" + cold.Output);
        }

        // Warm: everything is in place, nothing is fetched, and the start is just as clean.
        using var warm = StartApp(build, port, "--until-started");
        // This start uses the same data folder and port as the cold one, whose using block has
        // already ended, so the port is free again.
        Assert.True(warm.WaitForExit(90) == 0, warm.Output);
        Assert.Equal(1, warm.Count("need download: 0"));
        Assert.Equal(1, warm.Count("moonshell: start-up LuaRunning"));
        Assert.True(FaultLines(warm).Length == 0, string.Join("\n", FaultLines(warm)) + "\n--- whole output:\n" + warm.Output);
    }

    [Fact]
    public void A_second_client_uses_the_running_clients_servers_and_says_so_in_one_line()
    {
        var port = FreePort();
        using var key = SigningKey.Generate();
        var build = BuildDemo(port, key);
        // The first client gets no --until-started, so it keeps running and its servers stay up
        // while the second one starts. The data folders differ, so the second has to download
        // everything itself.
        using var first = StartAppIn("first", build, port);
        first.WaitFor(a => a.Count("LuaStart: FirstInit") == 1, "the first client's scripts");
        // The game port was passed as 0, so the port really in use can only be read from the line
        // the first client prints.
        var gameLine = first.Lines.Single(l => l.StartsWith("dev servers: game server at 127.0.0.1:", StringComparison.Ordinal));
        var gamePort = gameLine["dev servers: game server at 127.0.0.1:".Length..];

        using var second = StartAppIn("second", build, port, "--until-started");
        Assert.True(second.WaitForExit(90) == 0, second.Output);
        var devLines = second.Lines.Where(l => l.StartsWith("dev servers: ", StringComparison.Ordinal)).ToArray();
        // Comparing the whole array proves that this is the second client's only dev servers line,
        // and so that it announced no servers of its own.
        Assert.Equal(new[] { $"dev servers: another client's servers answer on 127.0.0.1:{port} (update files {build.ServerRoot}, "
            + $"game server 127.0.0.1:{gamePort}); this client uses them" }, devLines);
        // Updated from the first client's server, with nothing reported as a fault.
        Assert.Equal(1, second.Count("download all done."));
        Assert.Equal(1, second.Count("moonshell: start-up LuaRunning"));
        Assert.True(FaultLines(second).Length == 0, string.Join("\n", FaultLines(second)) + "\n--- whole output:\n" + second.Output);
    }

    [Fact]
    public void A_game_port_given_on_the_command_line_where_a_server_answers_is_used_as_it_is()
    {
        // Taken first, so the dev port picked next cannot be the same one.
        using var running = new TcpListener(IPAddress.Loopback, 0);
        // Nothing accepts connections here; a listening socket is enough for a connect to succeed.
        // Port 0 lets the system choose, so the number can be read only after Start.
        running.Start();
        var runningPort = ((IPEndPoint)running.LocalEndpoint).Port;
        var port = FreePort();
        using var key = SigningKey.Generate();
        var build = BuildDemo(port, key);
        using var app = StartApp(build, port, "--game-port", runningPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--until-started");
        Assert.True(app.WaitForExit(90) == 0, app.Output);
        // Assert.Single also rules out a second line about a game server, such as one announcing
        // the client's own.
        Assert.Equal($"dev servers: a game server answers on 127.0.0.1:{runningPort} already; this client's scripts use it",
            Assert.Single(app.Lines, l => l.Contains("game server", StringComparison.Ordinal) && l.StartsWith("dev servers:", StringComparison.Ordinal)));
        Assert.True(FaultLines(app).Length == 0, string.Join("\n", FaultLines(app)) + "\n--- whole output:\n" + app.Output);
    }
}
