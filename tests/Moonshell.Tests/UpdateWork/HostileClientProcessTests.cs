/*
 * Puts real client processes in awkward conditions: a server that stops answering, and a data
 * folder already in use. A stall fault holds a client at a known point, and its hit counter tells
 * the test when that point is reached. The test then measures processor time, or starts further
 * clients on the same folder. Server and package are set up once per test and shared by its
 * processes.
 */
using System.Diagnostics;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The client process against a stalling server and beside a second client: it waits without spinning and keeps its data folder to itself.</summary>
public class HostileClientProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-hostile-process-").FullName;
    private readonly UpdateServerFolder _server;
    private readonly UpdateFilesEndpoint _updates;
    private readonly DevHttpServer _http;
    private readonly string _package;

    /// <summary>
    /// The server must be running before the package is written, because its base address goes into
    /// the package's update_url.
    /// </summary>
    public HostileClientProcessTests()
    {
        _server = new UpdateServerFolder(Path.Combine(_root, "server"));
        _server.ServerVersion("1.0.1").AddVersion("1.0.1", StartupPhaseTests.Files("1.0.1", 3));
        _updates = new UpdateFilesEndpoint(_server.Root, "/update/");
        _http = new DevHttpServer().Add(_updates).Start();
        var package = new StartupPackage().WithMinimalGame();
        package.Define("update_url", _http.BaseUrl + "update/");
        _package = package.Write(_root);
    }

    public void Dispose()
    {
        // The server goes first, since it serves files out of the folder deleted next. An
        // IOException from the delete is ignored so that a file still held open does not fail the
        // test.
        _http.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private string[] Args(string data) => new[] { "--headless", "--package", _package, "--data-dir", data, "--until-started" };

    [Fact]
    public void While_the_start_up_waits_on_a_stalled_server_the_unpaced_loop_does_not_spin_a_core()
    {
        // The 30-second stall outlasts the roughly 3.5 seconds of settling and measuring, so the
        // client is waiting throughout.
        var stall = new UpdateFault { Stall = TimeSpan.FromSeconds(30), StallBeforeHeaders = true };
        _updates.Inject("version.txt", stall);
        using var app = new AppProcess(Args(Path.Combine(_root, "data")));
        Assert.True(SpinWait.SpinUntil(() => stall.Hits >= 1, TimeSpan.FromSeconds(60)), "the client never asked for version.txt:\n" + app.Output);
        // Lets the work of starting up settle, so that it does not count towards the measured
        // share.
        Thread.Sleep(500);
        var cpu = app.CpuTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(3000);
        // Processor seconds per elapsed second: 0.15 s used over 3 s gives 0.05, while one fully
        // busy core gives 1.0.
        var share = (app.CpuTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
        // Spinning is a whole core (1.0); waiting on the completion with a frame deadline is a few percent.
        Assert.True(share < 0.5, $"the waiting client used {share:P0} of a core");
    }

    [Fact]
    public void A_second_client_on_the_same_data_folder_stops_at_once_and_says_another_client_uses_it()
    {
        var data = Path.Combine(_root, "data");
        // The transfer stops after ten bytes, which keeps the first client alive in its update,
        // holding the folder while the second one starts.
        var stall = new UpdateFault { Stall = TimeSpan.FromSeconds(30), StallAfterBytes = 10 };
        _updates.Inject("1.0.1/Android/ui/panel0.ab", stall);
        using var first = new AppProcess(Args(data));
        Assert.True(SpinWait.SpinUntil(() => stall.Hits >= 1, TimeSpan.FromSeconds(60)), "the first client never reached its update:\n" + first.Output);

        using var second = new AppProcess(Args(data));
        // Exit code 1, the message with the full folder path and the absence of download lines
        // together show that the second client gave up before touching the update.
        Assert.Equal(1, second.WaitForExit());
        Assert.Contains(DataFolderLock.InUseMessage + Path.GetFullPath(data), second.Output);
        Assert.DoesNotContain("download file:", second.Output);

        // The first one is killed (as a crash would); its lock goes with it and a new client starts.
        first.Kill();
        // Clears the stall on panel0.ab, which would otherwise delay the third client too.
        _updates.ClearFaults();
        using var third = new AppProcess(Args(data));
        Assert.True(third.WaitForExit() == 0, third.Output);
    }
}
