using System.Security.Cryptography;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>
/// The update's early worker: it sends the lists and the first downloads before the driver gets
/// there, and the start-up still logs, tries, checks and ends exactly as without it.
/// </summary>
public class EarlyUpdateTests : IDisposable
{
    private readonly StartupHarness _h = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _h.Dispose();
        _key.Dispose();
        ListSignature.ResetForNewRun();
    }

    // The last file of the list (lists are in ordinal order: panel9 comes after panel29): when it
    // fails (and its failure holds the slots) every other file was sent already.
    private const string Faulty = "Android/ui/panel9.ab";

    public static TheoryData<string, string, string> Cases => new()
    {
        // case, the phase the start-up ends in, where the early worker stops
        { "update", "LuaRunning", "downloads sent" },
        { "signed update", "LuaRunning", "downloads sent" },
        { "file fails twice", "LuaRunning", "downloads sent" },
        { "file always corrupt", "Halted", "downloads sent" },
        { "version missing", "Halted", "no version" },
        { "file list missing", "Halted", "no file list" },
        { "base list signature wrong", "Halted", "base list refused" },
        { "package changed", "LuaRunning", "package changed" },
        { "up to date", "LuaRunning", "up to date" },
    };

    private void Arrange(string name)
    {
        var files = StartupPhaseTests.Files("1.0.1", 30);
        _h.Server.CheckList("ctr,x,a,b\n").ServerVersion("1.0.1").AddVersion("1.0.1", files);
        switch (name)
        {
            case "signed update":
                Sign();
                break;
            case "version missing":
                _h.Server.Delete("version.txt");
                break;
            case "file list missing":
                _h.Server.Delete("1.0.1/filelist.txt");
                break;
            case "base list signature wrong":
                Sign();
                _h.Server.Text("1.0.1/basefilelist.txt" + ListSignature.Extension, ListSignature.Sign("other bytes"u8, _key));
                break;
        }
    }

    private void Sign()
    {
        _h.Server.SignAll(_key);
        _h.Settings[ListSignature.PublicKeySetting] = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
    }

    // The writable folder and the server's faults as the case starts from (before each of the two runs).
    private void PrepareData(string name)
    {
        _h.Updates.ClearFaults();
        _h.Updates.ClearRequests();
        if (name == "file fails twice") _h.Updates.Inject("1.0.1/" + Faulty, new UpdateFault { FailFirst = 2, FailStatus = 503 });
        // Its fourth failure halts the start-up, and a file still in flight then is never stored:
        // its answers wait until every other file was answered, so both runs store the same files.
        if (name == "file always corrupt")
            _h.Updates.Inject("1.0.1/" + Faulty, new UpdateFault { Corrupt = true, Stall = TimeSpan.FromMinutes(1), StallBeforeHeaders = true, StallReleasedBy = OthersAnswered() });
        DataFolderLock.Release(_h.DataDir);
        if (Directory.Exists(_h.DataDir)) Directory.Delete(_h.DataDir, true);
        if (name == "package changed") _h.PrepareOut("0.9.0", "0.9.0", "1");
        if (name == "up to date") _h.PrepareOut("1.0.0", "1.0.1", "1");
    }

    private Task OthersAnswered()
    {
        var others = StartupPhaseTests.Files("1.0.1", 30).Keys.Where(p => p != Faulty).Select(p => "1.0.1/" + p).ToArray();
        var until = DateTime.UtcNow.AddMinutes(1);
        return Task.Run(async () =>
        {
            while (!others.All(p => _h.Updates.CountRequests(p) >= 1) && DateTime.UtcNow < until) await Task.Delay(5);
        });
    }

    private sealed record Run(StartupPhase Phase, string Info, string[] Log, Dictionary<string, int> Requests, string? EarlyStop, bool FetchedBeforeFirstFrame);

    private Run RunOnce(string name, bool early)
    {
        PrepareData(name);
        _h.EarlyWorker = early;
        _h.EarlyWorkerFirst = early;
        if (_h.World is null) _h.Start();
        else _h.Restart();
        // Before any frame: every file fetched by the worker on its own (the slots refill without frames).
        var files = StartupPhaseTests.Files("1.0.1", 30).Keys;
        var before = early && SpinWait.SpinUntil(() => files.All(p => _h.Updates.CountRequests("1.0.1/" + p) >= 1), TimeSpan.FromSeconds(10));
        var phase = _h.RunToEnd();
        var requests = _h.Updates.Requests.GroupBy(r => r.Path).ToDictionary(g => g.Key, g => g.Count());
        return new Run(phase, _h.Driver.LastLoadInfo, _h.Texts.ToArray(), requests, _h.Early?.StoppedAt, before);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_start_up_logs_tries_and_ends_as_without_the_worker(string name, string endsIn, string earlyStop)
    {
        Arrange(name);
        var plain = RunOnce(name, early: false);
        var early = RunOnce(name, early: true);

        Assert.Equal(endsIn, plain.Phase.ToString());
        Assert.Equal(earlyStop, early.EarlyStop);
        Assert.Equal(plain.Phase, early.Phase);
        Assert.Equal(plain.Info, early.Info);
        // The same requests, as often each (a failing file gets its four tries either way).
        Assert.Equal(plain.Requests.OrderBy(r => r.Key, StringComparer.Ordinal), early.Requests.OrderBy(r => r.Key, StringComparer.Ordinal));
        // The same lines in the same order; only the order in which finished files are reported may
        // differ (they are reported in the order they finished, and the worker's finish earlier).
        Assert.Equal(Steps(plain.Log), Steps(early.Log));
        Assert.Equal(plain.Log.Order(StringComparer.Ordinal), early.Log.Order(StringComparer.Ordinal));
        // A file that keeps failing holds the slots until the driver accounted it: then not all are fetched yet.
        if (earlyStop == "downloads sent" && name != "file always corrupt" && name != "file fails twice")
            Assert.True(early.FetchedBeforeFirstFrame, "the worker did not fetch every file before the first frame");
        if (endsIn == "LuaRunning" && name != "up to date")
            Assert.All(StartupPhaseTests.Files("1.0.1", 30), f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_h.OutDir, f.Key))));
    }

    private static string[] Steps(IEnumerable<string> log) => log.Where(l => !l.StartsWith("WriteTmpFile: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void On_a_mobile_network_the_worker_sends_no_download_before_the_player_agreed()
    {
        var files = StartupPhaseTests.Files("1.0.1", 4, size: 600_000);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        _h.Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        _h.EarlyWorker = _h.EarlyWorkerFirst = true;
        var driver = _h.Start();
        Assert.Equal("size alert", _h.Early!.StoppedAt);
        _h.RunUntil(() => driver.Downloader is { WaitingForConfirmation: true }, "the size alert");
        _h.RunFor(0.3);
        Assert.All(files.Keys, p => Assert.Equal(0, _h.Updates.CountRequests("1.0.1/" + p)));
    }

    [Fact]
    public void Files_the_worker_stored_before_a_stop_pass_by_at_the_next_start()
    {
        var files = StartupPhaseTests.Files("1.0.1", 30);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        _h.EarlyWorker = _h.EarlyWorkerFirst = true;
        _h.Start();
        // The client ends before its first frame: the worker's downloads are all it did.
        Assert.True(SpinWait.SpinUntil(() => files.Keys.All(p => File.Exists(Path.Combine(_h.TmpDir, p))), TimeSpan.FromSeconds(20)),
            "the worker did not store the files");
        Assert.False(File.Exists(Path.Combine(_h.OutDir, "filelist.txt")) && File.ReadAllText(Path.Combine(_h.OutDir, "filelist.txt")).Length > 0);
        var requests = files.Keys.ToDictionary(p => p, p => _h.Updates.CountRequests("1.0.1/" + p));
        Assert.All(requests.Values, n => Assert.Equal(1, n));

        _h.EarlyWorker = _h.EarlyWorkerFirst = false;
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(files.Count, _h.Texts.Count(t => t.StartsWith("download pass by: ", StringComparison.Ordinal)));
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(1, _h.Updates.CountRequests("1.0.1/" + path));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
        }
    }
}
