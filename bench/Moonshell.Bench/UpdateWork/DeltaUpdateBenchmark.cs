using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Release;
using Moonshell.Tests.UpdateWork.Kit;
using Debug = Moonshell.Engine.Debug;
using Driver = Moonshell.UpdateWork;

namespace Moonshell.Bench.UpdateWork;

/// <summary>
/// A realistic release from a loopback nginx: 200 bundles of 50 KB to 5 MB (incompressible, as built
/// bundles are), 10 % of them changed by small edits in the next version, both versions written by
/// the release tool's server-version verb (which makes the patches; their build time is printed). A
/// client holding the first version runs its whole start-up to the hand-over, fetching the changed
/// files whole ("full": the patch index hidden) or rebuilding them from patches ("delta"). The bytes
/// nginx sent for the update are printed after each run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DeltaUpdateBenchmark
{
    private const int BundleCount = 200;
    private const int ChangedShare = 10;

    private string _root = "";
    private string _serverRoot = "";
    private string _installed = "";
    private string _package = "";
    private NginxSite? _site;
    private long _bytesBefore;

    [Params("full", "delta")]
    public string Update { get; set; } = "full";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("moonshell-bench-delta-").FullName;
        _serverRoot = Path.Combine(_root, "server");
        var random = new Random(7);
        var v1 = Path.Combine(_root, "v1");
        var v2 = Path.Combine(_root, "v2");
        // The manifest comes from a real (empty) build, so each folder is a complete resource version.
        Directory.CreateDirectory(Path.Combine(_root, "empty"));
        foreach (var built in new[] { v1, v2 })
        {
            var manifest = BundleBuilder.Build(new BundleBuildOptions(Path.Combine(_root, "empty"), built));
            if (!manifest.Succeeded) throw new InvalidOperationException(string.Join("\n", manifest.Log.Errors));
        }
        long total = 0;
        for (var i = 0; i < BundleCount; i++)
        {
            // Sizes spread evenly on a log scale from 50 KB to 5 MB.
            var size = (int)(50 * 1024 * Math.Pow(100, random.NextDouble()));
            var bytes = new byte[size];
            random.NextBytes(bytes);
            total += size;
            Write(v1, i, bytes);
            if (i % (100 / ChangedShare) == 0)
            {
                // A small edit: a few short runs of bytes changed here and there.
                for (var run = 0; run < 8; run++)
                {
                    var at = random.Next(size - 64);
                    random.NextBytes(bytes.AsSpan(at, 64));
                }
            }
            Write(v2, i, bytes);
        }
        Build("1.0.1", v1, out _);
        Build("1.0.2", v2, out var patchLine);
        Console.WriteLine($"// release: {BundleCount} bundles, {total / (1024.0 * 1024.0):F1} MB; {patchLine}");

        _site = NginxSite.Start(_serverRoot, out var error, logAccess: true) ?? throw new InvalidOperationException(error);
        var package = new StartupPackage();
        package.Define("update_url", _site.StampedUrlFormat);
        _package = package.Write(_root);

        // The client as the first version left it.
        File.WriteAllText(Path.Combine(_serverRoot, "version.txt"), "1.0.1\n");
        _installed = Path.Combine(_root, "installed");
        RunStartUp(_installed);
        File.WriteAllText(Path.Combine(_serverRoot, "version.txt"), "1.0.2\n");
        Debug.ConsoleEnabled = false;
    }

    private static void Write(string folder, int i, byte[] bytes)
    {
        var path = Path.Combine(folder, "Android", "bundles", $"b{i:000}.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Build(string version, string bundles, out string patchLine)
    {
        var progress = new StringWriter();
        var result = ServerVersionBuilder.Build(new ServerVersionOptions(version, BundleInput.Built(bundles), _serverRoot) { Progress = progress });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Log.Errors));
        patchLine = progress.ToString().Split('\n').FirstOrDefault(l => l.StartsWith(PatchIndex.FileName, StringComparison.Ordinal))?.Trim() ?? "";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _site?.Dispose();
        Directory.Delete(_root, true);
    }

    private string Data => Path.Combine(_root, "data");

    [IterationSetup]
    public void Restore()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
        foreach (var dir in Directory.GetDirectories(_installed, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(_installed, Data, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(_installed, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(_installed, Data, StringComparison.Ordinal));
        var index = Path.Combine(_serverRoot, "1.0.2", PatchIndex.FileName);
        var hidden = index + ".hidden";
        if (Update == "full" && File.Exists(index)) File.Move(index, hidden);
        if (Update == "delta" && File.Exists(hidden)) File.Move(hidden, index);
        Thread.Sleep(100);
        _bytesBefore = _site!.BodyBytesSent();
    }

    [IterationCleanup]
    public void Report()
    {
        // nginx logs an answer as it ends; give the last line a moment.
        Thread.Sleep(200);
        Console.WriteLine($"// {Update}: {(_site!.BodyBytesSent() - _bytesBefore) / (1024.0 * 1024.0):F2} MB sent by nginx");
    }

    [Benchmark(Description = "start-up update of a release with 10 % of 200 bundles edited")]
    public void StartUp() => RunStartUp(Data);

    private void RunStartUp(string data)
    {
        World.Current.Shutdown();
        FirstUtil.ResetForNewRun();
        FirstResource.ResetForNewRun();
        FirstLang.ResetForNewRun();
        Driver.ResetForNewRun();
        ListSignature.ResetForNewRun();
        FramePacing.Reset();
        ResourceManager.ResetForNewRun();
        BuildSettings.Reset();
        DataFolderLock.Release(data);
        var world = World.Reset();
        Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = data;
        Application.PackagePath = _package;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var handedOver = false;
        Driver.AddMainControl = _ => handedOver = true;
        new GameObject("LoadingPart");
        new GameObject("MainCamera", typeof(Camera));
        new GameObject("MainController");
        var driver = new GameObject("UpdateWork", typeof(Driver)).GetComponent<Driver>()!;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!handedOver)
        {
            if (driver.Phase == StartupPhase.Halted) throw new InvalidOperationException("the start-up halted: " + driver.LastLoadInfo);
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the start-up did not finish");
            var now = clock.Elapsed;
            world.Step((float)(now - last).TotalSeconds);
            last = now;
            if (!FramePacing.Unthrottled) Thread.Sleep(1);
        }
        World.Current.Shutdown();
        DataFolderLock.Release(data);
    }
}
