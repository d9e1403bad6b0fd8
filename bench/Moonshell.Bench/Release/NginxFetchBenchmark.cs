using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Moonshell.Engine;

namespace Moonshell.Bench.Release;

/// <summary>
/// 2,000 files of 50 KB from a loopback nginx serving a release-tool server folder, fetched with
/// the CRC text in the URL as the download queue does: the engine's web requests with five in
/// flight against "curl --parallel --parallel-max 5" over the same URLs in the same run. The frame
/// wait shows what a frame loop held to 60 frames a second would cost.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class NginxFetchBenchmark
{
    private const int FileCount = 2000;
    private const int FileSize = 50 * 1024;
    private const int InFlight = 5;

    private LoopbackUpdateServer _server = null!;
    private CurlFetch _curl = null!;
    private IReadOnlyList<string> _urls = Array.Empty<string>();
    private IReadOnlyList<string> _crcs = Array.Empty<string>();
    private World _world = null!;

    /// <summary>Milliseconds the loop sleeps between frames: 0 (unpaced) or 16.7 (60 frames a second).</summary>
    [Params(0.0, 16.7)]
    public double FrameWaitMs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!CurlFetch.Available) throw new InvalidOperationException("curl is not installed");
        _server = LoopbackUpdateServer.Start(FileCount, FileSize);
        var files = _server.Files.Zip(_server.FileUrls).Where(f => f.First.Path.StartsWith("Android/bench/", StringComparison.Ordinal)).ToList();
        _urls = files.Select(f => f.Second).ToList();
        _crcs = files.Select(f => f.First.Crc).ToList();
        _curl = new CurlFetch(_urls);
        _world = World.Reset();
        Debug.ConsoleEnabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _curl.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 5")]
    public void Curl()
    {
        // curl runs without a frame loop; run it once per frame-wait value so the ratios line up.
        _curl.Fetch(InFlight);
    }

    [Benchmark(Description = "engine web requests, 5 in flight")]
    public long Engine() => EngineFetch.Run(_world, _urls, null, null, InFlight, TimeSpan.FromMilliseconds(FrameWaitMs));

    [Benchmark(Description = "engine web requests, 5 in flight, CRC texts checked")]
    public long EngineWithCrc() => EngineFetch.Run(_world, _urls, _crcs, d => FirstUtil.CrcText(d), InFlight, TimeSpan.FromMilliseconds(FrameWaitMs));
}
