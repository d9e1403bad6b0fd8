/*
 * Checks that bundles which are damaged, missing, mistyped, misaddressed or oversized end in null
 * and a log line rather than an exception, and that the sound assets beside a bad one still load.
 * Most tests take the good "ui/common.ab" from the shared kit or write a tiny zip by hand, then
 * open it from memory, from a file or through a jar path. A LogCapture is opened before the step
 * that should fail, and its lines are searched for the expected text. Open bundles and ZipLimits
 * are shared state, so the constructor resets the world and the limit tests restore the limits.
 */
using System.IO.Compression;
using System.Text;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Engine.Assets.Zip;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Packaging;
using Moonshell.Testing;

namespace Moonshell.Engine.Tests.Assets;

public sealed class BadBundleTests : IClassFixture<BundleRoundTripTests.Built>, IDisposable
{
    private readonly BundleKit _kit;
    /// <summary>
    /// Holds the files a test writes itself; the kit's own output is only read, because the other
    /// tests of the class share it.
    /// </summary>
    private readonly string _temp = AssetFiles.TempFolder("bad-bundles");

    /// <summary>
    /// xUnit makes a new instance for each test, while the kit is built once for the class. The
    /// reset matters because tests leave bundles open, and opening a name that is already open is
    /// refused.
    /// </summary>
    public BadBundleTests(BundleRoundTripTests.Built built)
    {
        _kit = built.Kit;
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    public void Dispose() => AssetFiles.Delete(_temp);

    /// <summary>
    /// Reads the file anew on each access, so a test may alter the returned array without touching
    /// the kit's bundle or another test's bytes.
    /// </summary>
    private byte[] Common => File.ReadAllBytes(_kit.BundlePath("ui/common.ab"));

    /// <summary>
    /// Each kind is a key for MakeBad, paired with a part of the error text it should cause. A new
    /// row needs an arm in MakeBad too, or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "empty file" },
        { "random", "not a zip archive" },
        { "truncated", "not a zip archive" },
        { "no-index", "not an asset bundle (no index.json)" },
        { "bad-index", "index.json is not valid" },
        { "future-format", "bundle format 7 is not supported" },
        { "missing-payload", "the payload of asset 'a' (data/a.txt) is missing" },
        { "huge-claim", "entry 'index.json' is out of range" },
    };

    private byte[] MakeBad(string kind) => kind switch
    {
        "empty" => Array.Empty<byte>(),
        "random" => Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251)).ToArray(),
        "truncated" => Common[..(Common.Length / 2)],
        "no-index" => TestZip.Of(("data/a.txt", "a")),
        "bad-index" => TestZip.Of(("index.json", "{ nope")),
        "future-format" => TestZip.Of(("index.json", """{ "format": 7, "name": "x.ab", "assets": [] }""")),
        "missing-payload" => TestZip.Of(("index.json", """{ "format": 1, "name": "x.ab", "assets": [ { "name": "a", "type": "text", "file": "data/a.txt" } ] }""")),
        "huge-claim" => ClaimHugeIndex(Common),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Says in the central directory that index.json inflates to almost 2 GB.</summary>
    private static byte[] ClaimHugeIndex(byte[] bundle)
    {
        // Walks back from the last place a central header could fit, as its fixed part is 46 bytes
        // long. The directory lies at the end of a zip, so it is met before the payloads.
        for (var i = bundle.Length - 46; i >= 0; i--)
        {
            // The four bytes are "PK", 1, 2, the signature of a central directory header; a local
            // header has 3, 4 instead and is passed over.
            if (bundle[i] != 0x50 || bundle[i + 1] != 0x4B || bundle[i + 2] != 1 || bundle[i + 3] != 2) continue;
            // The name length is two bytes, low byte first. The shift binds tighter than the OR,
            // so bytes 10 and 0 give 10, the length of "index.json".
            var nameLength = bundle[i + 28] | bundle[i + 29] << 8;
            if (Encoding.ASCII.GetString(bundle, i + 46, nameLength) != "index.json") continue;
            // Offset 24 holds the uncompressed size. 0x7FFFFF00 is 2147483392, just under the
            // largest int, so the claim fails on its range and not by turning negative. The array
            // is changed in place and returned.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bundle.AsSpan(i + 24), 0x7FFFFF00);
            return bundle;
        }
        throw new InvalidOperationException("no central header for index.json");
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_bundle_gives_null_and_one_error_line_whichever_way_it_is_opened(string kind, string expected)
    {
        var bytes = MakeBad(kind);
        var path = AssetFiles.Write(_temp, kind + ".ab", bytes);
        using var log = new AssetFiles.LogCapture();

        // The same bytes go through memory, file and async loading in turn. Each must fail by
        // itself and add one error, which makes the three counted below.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        // The request finishes only while something runs the engine, so a runner steps it; the ten
        // seconds keep a stuck request from hanging the test.
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(request.AssetBundle);

        var errors = log.Lines.Where(l => l.Type == LogType.Error).ToList();
        Assert.Equal(3, errors.Count);
        // The empty kind is held only to the error count and the line with the path, not to its
        // expected text.
        if (kind != "empty") Assert.All(errors, e => Assert.Contains(expected, e.Text));
        Assert.Contains(errors, e => e.Text.Contains(path) && e.Text.Contains("could not be opened"));
        // A failed open must leave nothing registered, or a later bundle of that name would be
        // refused as already open.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_missing_file_gives_null_and_a_log_line()
    {
        using var log = new AssetFiles.LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_temp, "nowhere.ab")));

        Assert.True(log.Has("nowhere.ab' could not be opened: file not found"), log.All);
    }

    [Fact]
    public void A_damaged_payload_is_found_by_its_checksum_when_the_asset_is_loaded()
    {
        // The atlas image is stored uncompressed: change one byte inside it.
        var bytes = Common;
        // The zip reader is used only to learn where the image's bytes lie within the array. A
        // stored entry has such a range, so one byte can be changed without breaking a deflate
        // stream.
        var reader = Moonshell.Engine.Assets.Zip.ZipArchiveReader.OpenMemory(bytes, out _)!;
        Assert.True(reader.TryGetEntry("data/sheet.png", out var entry));
        Assert.True(reader.TryGetStoredDataRange(entry, out var offset, out var length, out _));
        reader.Dispose();
        // XOR with a nonzero value always changes the byte, whatever it was. The size stays the
        // same, so only the checksum can give the damage away.
        bytes[offset + length / 2] ^= 0x5A;
        using var log = new AssetFiles.LogCapture();

        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        // The bundle opens and its other assets load, since a payload is checked when it is
        // needed. The atlas and its sprite both fail because they draw on the same damaged image.
        Assert.NotNull(bundle.LoadAsset<TextAsset>("notes"));
        Assert.Null(bundle.LoadAsset<SpriteAtlas>("sheet"));
        Assert.Null(bundle.LoadAsset<Sprite>("sheet#ok"));
        Assert.True(log.Has("'data/sheet.png' is damaged: checksum"), log.All);
    }

    [Theory]
    [InlineData("missing", null, "no asset 'missing'")]
    [InlineData("sheet#nothing", null, "atlas 'sheet' has no sprite 'nothing'")]
    [InlineData("notes#part", null, "asset 'notes' is a text, which has no parts ('#part')")]
    [InlineData("notes", typeof(Texture2D), "asset 'notes' is a TextAsset, not a Texture2D")]
    public void A_missing_or_mistyped_asset_gives_null_and_a_log_line(string name, Type? type, string expected)
    {
        var bundle = AssetBundle.LoadFromMemory(Common)!;
        using var log = new AssetFiles.LogCapture();

        Assert.Null(bundle.LoadAsset(name, type));

        Assert.True(log.Has("asset bundle 'ui/common.ab': " + expected), log.All);
        Assert.False(bundle.Contains("missing"));
        // The asset is stored as "notes", so this pins that Contains ignores case.
        Assert.True(bundle.Contains("NOTES"));
    }

    [Fact]
    public void Bundles_inside_the_package_open_through_jar_paths_stored_or_compressed()
    {
        var pkgSource = Path.Combine(_temp, "pkg");
        foreach (var name in new[] { "lib/base.ab", "ui/common.ab" })
        {
            var target = Path.Combine(pkgSource, "Android", name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(_kit.BundlePath(name), target);
        }
        var package = Path.Combine(_temp, "game.pkg");
        // The source folder has "Android/..." at its top, while the jar path below looks under
        // "assets/", so the writer is expected to add that prefix.
        PackageWriter.Write(pkgSource, package);
        // A second package whose bundle entry is deflated, as another zip tool might write it.
        var deflated = Path.Combine(_temp, "deflated.pkg");
        using (var zip = ZipFile.Open(deflated, ZipArchiveMode.Create))
            zip.CreateEntryFromFile(_kit.BundlePath("ui/common.ab"), "assets/Android/ui/common.ab", CompressionLevel.SmallestSize);

        var stored = AssetBundle.LoadFromFile($"jar:file://{package}!/assets/Android/ui/common.ab");
        Assert.NotNull(stored);
        Assert.Equal("hello 你好", stored!.LoadAsset<TextAsset>("notes")!.Text);
        // The second package holds a bundle of the same name, which could not be opened while this
        // one is still registered.
        stored.Unload(false);

        // The entry path has a doubled slash on purpose: an empty segment is tolerated, unlike the
        // "." and ".." segments refused in the next test.
        var request = AssetBundle.LoadFromFileAsync($"jar:file://{deflated}!/assets//Android/ui/common.ab");
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("hello 你好", request.AssetBundle!.LoadAsset<TextAsset>("notes")!.Text);
    }

    [Theory]
    [InlineData("assets/../secret.ab", "leaves the archive")]
    [InlineData("assets/./Android/x.ab", "leaves the archive")]
    [InlineData("assets\\Android\\x.ab", "not allowed")]
    [InlineData("assets/Android/none.ab", "is not in archive")]
    public void A_jar_path_that_leaves_the_archive_or_misses_is_refused_with_a_log_line(string entry, string expected)
    {
        var package = Path.Combine(_temp, "refuse.pkg");
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            zip.CreateEntryFromFile(_kit.BundlePath("ui/common.ab"), "assets/Android/ui/common.ab");
        using var log = new AssetFiles.LogCapture();

        Assert.Null(AssetBundle.LoadFromFile($"jar:file://{package}!/{entry}"));

        Assert.True(log.Has(expected), log.All);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_asset_type_this_build_does_not_know_is_skipped_and_the_rest_loads()
    {
        // Built with the real writer, so apart from the unknown type name the bundle is well
        // formed and its payload is present.
        var index = new BundleIndex
        {
            Name = "later.ab",
            Assets =
            {
                new BundleAssetInfo { Name = "hologram", Type = "hologram", File = "data/h.bin" },
                new BundleAssetInfo { Name = "a", Type = BundleAssetTypes.Text, File = "data/a.txt" },
            },
        };
        var bytes = BundleWriter.WriteToArray(index, new[]
        {
            new BundlePayload("data/h.bin", new byte[] { 1 }, false),
            new BundlePayload("data/a.txt", "A"u8.ToArray(), true),
        });
        using var log = new AssetFiles.LogCapture();

        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        // The unknown asset is left out of the name list as well, so callers that walk all names
        // never meet it.
        Assert.Equal(new[] { "a" }, bundle.GetAllAssetNames());
        Assert.Equal("A", bundle.LoadAsset<TextAsset>("a")!.Text);
        Assert.True(log.Has("has type 'hologram', which this build does not know; skipped"), log.All);
    }

    /// <summary>A bundle with a 40 MB text of one repeated byte (a few kilobytes deflated) and a small one.</summary>
    private static byte[] BombBundle()
    {
        var index = new BundleIndex
        {
            Name = "bomb.ab",
            Assets =
            {
                new BundleAssetInfo { Name = "bomb", Type = BundleAssetTypes.Text, File = "data/bomb.txt" },
                new BundleAssetInfo { Name = "a", Type = BundleAssetTypes.Text, File = "data/a.txt" },
            },
        };
        var bomb = new byte[40 * 1024 * 1024];
        bomb.AsSpan().Fill((byte)'x');
        return BundleWriter.WriteToArray(index, new[]
        {
            new BundlePayload("data/bomb.txt", bomb, true),
            new BundlePayload("data/a.txt", "A"u8.ToArray(), true),
        });
    }

    /// <summary>
    /// The bomb breaks both limits. With the default limits the ratio is what gets reported; the
    /// "size" case lifts the ratio limit and sets the cap to 8 * 1024 * 1024 = 8388608, so the size
    /// check has to answer.
    /// </summary>
    [Theory]
    [InlineData("ratio", "more than 200 to 1")]
    [InlineData("size", "above the cap of 8388608")]
    public void An_entry_inflating_past_the_ratio_or_the_size_cap_is_refused_before_it_is_inflated_and_the_rest_loads(string which, string expected)
    {
        var bytes = BombBundle();
        try
        {
            if (which == "size")
            {
                ZipLimits.MaxInflationRatio = int.MaxValue;
                ZipLimits.MaxEntryBytes = 8 * 1024 * 1024;
            }
            using var log = new AssetFiles.LogCapture();
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            // Taken after the bundle is open, so that opening does not count. The figure only
            // grows, whatever the collector frees, so a temporary 40 MB buffer would show up
            // against the 4 MB allowance.
            var before = GC.GetTotalAllocatedBytes(precise: true);

            Assert.Null(bundle.LoadAsset<TextAsset>("bomb"));

            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 4 * 1024 * 1024, "the entry was inflated");
            Assert.True(log.Has("'data/bomb.txt' inflates"), log.All);
            Assert.True(log.Has(expected), log.All);
            Assert.Equal("A", bundle.LoadAsset<TextAsset>("a")!.Text);
            bundle.Unload(true);
        }
        finally
        {
            // The limits are static and would carry over into later tests, so they are restored
            // even when an assertion fails.
            ZipLimits.Reset();
        }
    }

    [Fact]
    public void Within_the_limits_a_large_repetitive_entry_still_loads()
    {
        // Only the ratio is raised. Deflate reaches roughly 1000 to 1 at best, far below this, and
        // the default size cap is left alone, so it has to admit 40 MB.
        ZipLimits.MaxInflationRatio = 100_000;
        try
        {
            var bundle = AssetBundle.LoadFromMemory(BombBundle())!;
            Assert.Equal(40 * 1024 * 1024, bundle.LoadAsset<TextAsset>("bomb")!.Bytes.Length);
            bundle.Unload(true);
        }
        finally
        {
            ZipLimits.Reset();
        }
    }
}
