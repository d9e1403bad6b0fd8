/*
 * Writes a set of small text bundles to a temporary folder, registers them with the
 * ResourceManager and times loading them through it or straight through AssetBundle. Loads finish
 * while the world is stepped, so the uncached benchmarks step it until their count or their
 * requests are complete. Setup loads one asset in advance and leaves it loaded for CachedLoad. The
 * other two benchmarks release what they open, so each run starts cold.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Pack.Bundles;

namespace Moonshell.Bench.resources;

/// <summary>
/// Asset loads through the asset bundle manager: a cached single asset (answered inside the call),
/// and 200 uncached single-asset bundles from the downloaded folder, each with two dependencies
/// (one shared by all, one shared by ten), loaded through the queue of five and released again.
/// The baseline for the uncached case opens the same bundles straight through the engine, all at
/// once, dependencies first.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmark
{
    private const int Uncached = 200;
    private const int Cached = 1000;
    private string _folder = "";
    private World _world = null!;
    private ResourceManager _manager = null!;
    private string[] _paths = Array.Empty<string>();
    private string[] _files = Array.Empty<string>();
    private string[] _depFiles = Array.Empty<string>();
    private int _done;
    private LoadAssetFinish _count = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("moonshell-bench-res-").FullName;
        Application.PersistentDataPath = _folder;
        FreshRun.Reset();
        var target = Util.GetTargetPath();
        var manifest = new ManifestData { Target = target };

        // Makes a bundle known in the places a load depends on: the file on disk, its checksum in
        // sdFileDic and its entry in the manifest. The dependencies go into both the bundle's own
        // index and the manifest.
        void Add(string bundle, string asset, string[] deps)
        {
            var index = new BundleIndex { Name = bundle, Dependencies = deps.ToList() };
            var text = Encoding.UTF8.GetBytes(new string('x', 2048));
            index.Assets.Add(new BundleAssetInfo { Name = asset, Type = BundleAssetTypes.Text, File = "data/" + asset + ".txt" });
            var path = Path.Combine(FirstUtil.OutDir, target, bundle);
            BundleWriter.WriteFile(path, index, new[] { new BundlePayload("data/" + asset + ".txt", text, true) });
            ResourceManager.sdFileDic[bundle] = FirstUtil.CrcText(File.ReadAllBytes(path));
            manifest.Bundles.Add(new ManifestBundleInfo { Name = bundle, Hash = new string('0', 32), Dependencies = deps.ToList() });
        }

        Add("bench/shared.ab", "Shared", Array.Empty<string>());
        // One group for every ten items, so 200 items give 20 groups.
        for (var g = 0; g < Uncached / 10; g++) Add($"bench/group{g:00}.ab", $"Group{g:00}", Array.Empty<string>());
        _paths = new string[Uncached];
        for (var i = 0; i < Uncached; i++)
        {
            // Integer division picks the group: item 37 depends on the shared bundle and on
            // group03.
            Add($"bench/item{i:000}.ab", $"Item{i:000}", new[] { "bench/shared.ab", $"bench/group{i / 10:00}.ab" });
            _paths[i] = $"Bench/Item{i:000}";
        }
        Add("bench/cachedep.ab", "CacheDep", Array.Empty<string>());
        Add("bench/cached.ab", "Cached", new[] { "bench/cachedep.ab" });
        // ToBundlePath has to turn a path such as Bench/Item037 into the name the bundle was
        // written under, or the direct loads would open other files than the manager does.
        _files = _paths.Select(p => Path.Combine(FirstUtil.OutDir, target, ResourceManager.ToBundlePath(p))).ToArray();
        _depFiles = new[] { "bench/shared.ab" }.Concat(Enumerable.Range(0, Uncached / 10).Select(g => $"bench/group{g:00}.ab"))
            .Select(b => Path.Combine(FirstUtil.OutDir, target, b)).ToArray();

        _manager = ResourceManager.Instance!;
        _manager.manifest = new AssetBundleManifest(manifest);
        // One delegate kept for all loads, so the benchmarks don't allocate a new one per call.
        _count = (_, _) => _done++;
        _done = 0;
        // Loads the cached asset to the end here and never unloads it, so CachedLoad only meets it
        // in memory.
        _manager.LoadAsset("Bench/Cached", _count, 0);
        while (_done == 0) _world.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Bundles still loaded, such as the cached one, are let go before their folder is deleted.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        Directory.Delete(_folder, true);
    }

    [Benchmark(OperationsPerInvoke = Cached, Description = "cached single asset through LoadAsset (per load)")]
    public int CachedLoad()
    {
        _done = 0;
        // The world isn't stepped here, so the returned count covers only callbacks that ran
        // inside LoadAsset.
        for (var i = 0; i < Cached; i++) _manager.LoadAsset("Bench/Cached", _count, 0);
        return _done;
    }

    [Benchmark(Description = "200 uncached bundles with 2 dependencies each, queue of five, then released")]
    public int UncachedLoads()
    {
        _done = 0;
        // All 200 requests are made before the first step, so the manager's queue is what limits
        // how many run at a time.
        foreach (var path in _paths) _manager.LoadAsset(path, _count, 0);
        while (_done < Uncached) _world.Step(0f);
        // Without this the next run would find the assets loaded and measure the cached case.
        foreach (var path in _paths) _manager.UnloadAsset(path);
        return _done;
    }

    [Benchmark(Baseline = true, Description = "baseline: the same 200 bundles and their dependencies opened straight, all at once")]
    public int DirectLoads()
    {
        // Calling ToArray starts every open at once; the items are opened only when all 21
        // dependency bundles are done.
        var deps = _depFiles.Select(AssetBundle.LoadFromFileAsync).ToArray();
        while (deps.Any(d => !d.IsDone)) _world.Step(0f);
        var opens = _files.Select(AssetBundle.LoadFromFileAsync).ToArray();
        while (opens.Any(o => !o.IsDone)) _world.Step(0f);
        var n = 0;
        for (var i = 0; i < opens.Length; i++)
        {
            // The requests keep the order of _paths, so index i belongs to the asset with that
            // number.
            var bundle = opens[i].AssetBundle!;
            if (bundle.LoadAsset<TextAsset>($"Item{i:000}") is not null) n++;
            bundle.Unload(false);
        }
        // The dependencies go last, after every item bundle that relies on them has been unloaded.
        foreach (var d in deps) d.AssetBundle!.Unload(true);
        return n;
    }
}
