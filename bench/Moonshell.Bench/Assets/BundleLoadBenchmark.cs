/*
 * Measures what a bundle load costs above a plain zip read by running both over the same two files
 * in a temporary folder. Setup writes the files once: one script of 65,536 bytes, and 200 scripts
 * of 2,048 bytes. The zip benchmarks read entries under "data/", while the bundle benchmarks ask
 * the asset API for the text assets that the index describes. Each method opens its file again on
 * every call, and returns a byte count so that the work has a used result.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Pack.Bundles;

namespace Moonshell.Bench.Assets;

/// <summary>
/// Opening a bundle file and loading text assets from it, against reading the same entries straight
/// out of the same file with the framework's zip reader (the floor any bundle load stands on).
/// One large script, and a script bundle of many small ones.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int SmallScripts = 200;
    private string _folder = "";
    private string _onePath = "";
    private string _manyPath = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("moonshell-bench-bundles-").FullName;
        _onePath = Path.Combine(_folder, "one.ab");
        _manyPath = Path.Combine(_folder, "many.ab");
        Write(_onePath, "lua/one.ab", new[] { ("Main", Script(64 * 1024, 1)) });
        // The index doubles as the seed, so no two of the 200 scripts are equal: the pair (i % 97,
        // i % 13) on the first line repeats only after 97 × 13 = 1,261 seeds.
        Write(_manyPath, "lua/many.ab", Enumerable.Range(0, SmallScripts).Select(i => ($"Script{i:000}", Script(2 * 1024, i))).ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    private static byte[] Script(int size, int seed)
    {
        // The loop stops only once the length has reached size, so the last line may run past it.
        // A line has at most 36 characters, which the 64 spare ones cover.
        var sb = new StringBuilder(size + 64);
        var i = seed;
        while (sb.Length < size) sb.Append("local value").Append(i++ % 97).Append(" = require('module").Append(i % 13).Append("')\n");
        // Cutting at size gives exactly size bytes, because the text is pure ASCII and UTF-8
        // stores each such character in one byte.
        return Encoding.UTF8.GetBytes(sb.ToString(0, size));
    }

    private static void Write(string path, string name, (string Name, byte[] Data)[] scripts)
    {
        var index = new BundleIndex { Name = name };
        var payloads = new List<BundlePayload>();
        foreach (var (n, data) in scripts)
        {
            // File must be the same string as the payload's path below, since it ties the index
            // entry to its data.
            index.Assets.Add(new BundleAssetInfo { Name = n, Type = BundleAssetTypes.Text, File = "data/" + n + ".lua" });
            payloads.Add(new BundlePayload("data/" + n + ".lua", data, true));
        }
        BundleWriter.WriteFile(path, index, payloads);
    }

    [Benchmark(Baseline = true, Description = "zip: read one 64 KB entry")]
    public int ZipOne()
    {
        using var zip = ZipFile.OpenRead(_onePath);
        var entry = zip.GetEntry("data/Main.lua")!;
        var data = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(data);
        return data.Length;
    }

    [Benchmark(Description = "bundle: open + load one 64 KB text")]
    public int BundleOne()
    {
        var bundle = AssetBundle.LoadFromFile(_onePath)!;
        var length = bundle.LoadAsset<TextAsset>("Main")!.Bytes.Length;
        bundle.Unload(true);
        return length;
    }

    [Benchmark(Description = "zip: read 200 × 2 KB entries")]
    public int ZipMany()
    {
        using var zip = ZipFile.OpenRead(_manyPath);
        var total = 0;
        foreach (var entry in zip.Entries)
        {
            // Entries outside "data/" are not scripts and would spoil the total, which should be
            // 200 × 2,048 = 409,600.
            if (!entry.FullName.StartsWith("data/", StringComparison.Ordinal)) continue;
            var data = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(data);
            total += data.Length;
        }
        return total;
    }

    [Benchmark(Description = "bundle: open + load all 200 texts")]
    public int BundleMany()
    {
        var bundle = AssetBundle.LoadFromFile(_manyPath)!;
        var total = 0;
        foreach (var t in bundle.LoadAllAssets<TextAsset>()) total += t.Bytes.Length;
        bundle.Unload(true);
        return total;
    }
}
