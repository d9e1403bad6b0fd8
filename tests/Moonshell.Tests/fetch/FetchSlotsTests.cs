/*
 * Runs FetchSlots against a loopback HTTP server to check how many transfers go at once, when
 * waiting ones are sent and what a failure does to the queue. The constructor starts the server
 * over a temporary folder, and Make writes a file there and returns a fetch for it that still has
 * to be added to some slots. The tests wait in two ways: SpinWait watches the server and slot
 * counters without running a frame, while RunRealtimeUntil runs the frames a fetch needs before
 * IsDone turns true.
 */
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Engine;

namespace Moonshell.Tests.fetch;

/// <summary>Fetch slots against the dev update server over loopback, with no frame run while they work.</summary>
public sealed class FetchSlotsTests : IDisposable
{
    private readonly World _world = World.Reset(new ManualClock());
    private readonly HeadlessRunner _runner;
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-slots-").FullName;
    private readonly string _served;
    private readonly UpdateFilesEndpoint _files;
    private readonly DevHttpServer _server;

    public FetchSlotsTests()
    {
        _runner = new HeadlessRunner(_world);
        Debug.ConsoleEnabled = false;
        _served = Path.Combine(_root, "served");
        Directory.CreateDirectory(_served);
        _files = new UpdateFilesEndpoint(_served);
        _server = new DevHttpServer().Add(_files).Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        Debug.ConsoleEnabled = true;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The CRC is taken from the same array that is written, so the fetch is stored unless a fault
    /// is injected. The string hash differs between processes, so the content changes from run to
    /// run.
    /// </summary>
    private VerifiedFetch Make(string name, int size = 2000)
    {
        var bytes = new byte[size];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_served, name), bytes);
        return VerifiedFetch.Create(new FetchRequest
        {
            Url = _server.BaseUrl.TrimEnd('/') + "/" + name,
            NeedCrc = FirstUtil.CrcText(bytes),
            Folder = Path.Combine(_root, "out") + "/",
            ListPath = name,
        });
    }

    [Fact]
    public void No_more_than_the_capacity_runs_and_the_rest_are_sent_as_transfers_end_without_frames()
    {
        var slots = new FetchSlots(2);
        var running = 0;
        var most = 0;
        // Running goes up on Sending and down on Ended, so most keeps the highest count seen. The
        // hooks are set before the first Add.
        slots.Sending = _ => most = Math.Max(most, Interlocked.Increment(ref running));
        slots.Ended = _ => Interlocked.Decrement(ref running);
        // The stall after 10 of 2000 bytes makes transfers overlap; without it they might end too
        // fast for two to run together.
        _files.Inject("f*", new UpdateFault { Stall = TimeSpan.FromMilliseconds(100), StallAfterBytes = 10 });
        var fetches = Enumerable.Range(0, 6).Select(i => Make($"f{i}.ab")).ToList();

        foreach (var fetch in fetches) slots.Add(fetch);

        // Both conditions are needed: the sixth request arrives while its transfer still runs, and
        // Running can also be zero before the rest are sent.
        Assert.True(SpinWait.SpinUntil(() => _files.Requests.Count == 6 && slots.Running == 0, TimeSpan.FromSeconds(20)),
            $"without frames {_files.Requests.Count} of 6 were served");
        Assert.Equal(2, most);
        // Stored on the workers; done only once frames run.
        Assert.All(fetches, f => Assert.False(f.IsDone));
        Assert.True(_runner.RunRealtimeUntil(() => fetches.All(f => f.IsDone), TimeSpan.FromSeconds(10)));
        Assert.All(fetches, f => Assert.Equal(FetchResult.Stored, f.Result));
    }

    [Fact]
    public void A_failed_transfer_holds_the_slots_until_resumed_and_waiting_fetches_can_be_dropped_unsent()
    {
        var slots = new FetchSlots(1);
        _files.Inject("bad.ab", new UpdateFault { Status = 404 });
        var bad = Make("bad.ab");
        var waiting = new[] { Make("w0.ab"), Make("w1.ab") };

        slots.Add(bad);
        foreach (var fetch in waiting) slots.Add(fetch);

        Assert.True(SpinWait.SpinUntil(() => _files.Requests.Count == 1 && slots.Running == 0, TimeSpan.FromSeconds(20)));
        // Something that must not happen cannot be waited for, so a fixed pause gives a wrongly
        // sent fetch time to reach the server.
        Thread.Sleep(300);
        // Held: nothing else was sent after the failure.
        Assert.Single(_files.Requests);
        Assert.Equal(2, slots.Waiting);

        slots.CancelWaiting();
        Assert.True(_runner.RunRealtimeUntil(() => bad.IsDone && waiting.All(f => f.IsDone), TimeSpan.FromSeconds(10)));
        Assert.Equal(FetchResult.DownloadFailed, bad.Result);
        Assert.False(bad.Cancelled);
        Assert.All(waiting, f => Assert.True(f.Cancelled));
        Assert.Single(_files.Requests);

        // Resumed, the slots send again.
        var next = Make("next.ab");
        slots.Add(next);
        // Dropping the waiting fetches does not lift the hold: the new one stays queued until
        // Resume.
        Assert.Equal(1, slots.Waiting);
        slots.Resume();
        Assert.True(_runner.RunRealtimeUntil(() => next.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(FetchResult.Stored, next.Result);
    }
}
