using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Moonshell.Bench.Release;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Moonshell.Tests.UpdateWork.Kit;
using Debug = Moonshell.Engine.Debug;
using Driver = Moonshell.UpdateWork;

namespace Moonshell.Bench.UpdateWork;

/// <summary>
/// The start-up update of 2,000 files of 50 KB from a release-tool server folder on a loopback nginx
/// (<see cref="LoopbackUpdateServer"/>): the real start-up driver from
/// a cold start (start files, loading view, lists, five downloads at a time, CRC checks, stored,
/// applied, hand-over) against "curl --parallel --parallel-max 5" fetching the same URLs (the
/// file's CRC in the stamped path, as the queue forms them) into a folder, in the same run.
/// <see cref="FrameLoop"/> "app" is the app's loop (frames as fast as they come while downloads are
/// in flight); "60fps" holds every frame to 1/60 s, as vertical sync would.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupUpdateBenchmark
{
    private const int FileCount = 2000;
    private const int FileSize = 50 * 1024;

    private string _root = "";
    private LoopbackUpdateServer? _server;
    private int _listed;
    private string _package = "";
    private string _curlConfig = "";
    private string _curlOut = "";

    [Params("app", "60fps")]
    public string FrameLoop { get; set; } = "app";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("moonshell-bench-startup-").FullName;
        _server = LoopbackUpdateServer.Start(FileCount, FileSize);
        var package = new StartupPackage();
        package.Define("update_url", _server.UpdateUrlFormat);
        _package = package.Write(_root);

        // curl fetches every file the version lists (the manifest and the 2,000), as the client does.
        _curlOut = Path.Combine(_root, "curl");
        _curlConfig = Path.Combine(_root, "curl.txt");
        var config = new StringBuilder();
        var urls = _server.FileUrls;
        for (var i = 0; i < urls.Count; i++)
            config.Append("url = \"").Append(urls[i]).Append("\"\noutput = \"").Append(Path.Combine(_curlOut, _server.Files[i].Path)).Append("\"\n");
        _listed = urls.Count;
        File.WriteAllText(_curlConfig, config.ToString());
        Debug.ConsoleEnabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        Directory.Delete(_root, true);
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (var dir in new[] { Path.Combine(_root, "data"), _curlOut })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 5, into files")]
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl",
            $"--parallel --parallel-max 5 --create-dirs --fail --silent --show-error --config {_curlConfig}")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exited with {curl.ExitCode}: {errors}");
    }

    [Benchmark(Description = "UpdateWork: cold start to hand-over, 5 in flight")]
    public int StartUp()
    {
        var world = Fresh();
        var handedOver = false;
        Driver.AddMainControl = _ => handedOver = true;
        new GameObject("LoadingPart");
        new GameObject("MainCamera", typeof(Camera));
        new GameObject("MainController");
        var driver = new GameObject("UpdateWork", typeof(Driver)).GetComponent<Driver>()!;
        var paced = FrameLoop == "60fps";
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var frames = 0;
        while (!handedOver)
        {
            if (driver.Phase == StartupPhase.Halted) throw new InvalidOperationException("the start-up halted: " + driver.LastLoadInfo);
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the start-up did not finish");
            var started = clock.Elapsed;
            world.Step((float)(started - last).TotalSeconds);
            last = started;
            frames++;
            if (!paced && FramePacing.Unthrottled) continue;
            var rest = frame - (clock.Elapsed - started);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        if (driver.Downloader is not { } queue || queue.doneCount != _listed)
            throw new InvalidOperationException($"downloaded {driver.Downloader?.doneCount} of {_listed} files");
        return frames;
    }

    private World Fresh()
    {
        World.Current.Shutdown();
        FreshRun.Reset();
        var world = World.Reset();
        Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = Path.Combine(_root, "data");
        Application.PackagePath = _package;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        return world;
    }
}
