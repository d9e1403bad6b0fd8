/*
 * Checks the server folder from which clients fetch updates. Some tests only read the two versions
 * in the shared DemoRelease, 1.0.0 and 1.0.1; the others build small versions of their own from
 * PackSource, by ServerVersionBuilder through Build or by the server-version command. The root
 * holds version.txt, check.txt and the package offer files, and each version has a folder with its
 * bundles and lists. A refused build reports through the result's log rather than by an exception,
 * so the tests look there and at what is on disk.
 */
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Pack.Release;
using Moonshell.Tools.Tests.Pack;

namespace Moonshell.Tools.Tests.Release;

public sealed class ServerVersionTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoRelease _demo;
    private readonly PackSource _src = new();

    public ServerVersionTests(DemoRelease demo)
    {
        _demo = demo;
        BuildSettings.Reset();
        _src.Write("lua/lua_main/LuaStart.lua", "print('start')");
        _src.Write("lua/lua_config/Config.lua", "return {}");
        _src.Write("ui/a/a.txt", "A");
        _src.Write("ui/b/b.txt", new string('b', 3000));
    }

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _src.Dispose();
    }

    /// <summary>
    /// The constructor doesn't create this folder: the first successful build does, and the test of
    /// refused versions relies on it being absent or empty.
    /// </summary>
    private string Root => Path.Combine(_src.Root, "server");

    [Fact]
    public void The_demo_server_folder_has_the_lists_bundles_and_root_files_the_client_fetches()
    {
        var root = _demo.ServerRoot;
        Assert.Equal("1.0.1\n", File.ReadAllText(Path.Combine(root, "version.txt")));
        Assert.Equal("1.0.0\n", File.ReadAllText(Path.Combine(root, "demo_apkversion.txt")));
        Assert.Equal("https://moonshell.example/download/\n", File.ReadAllText(Path.Combine(root, "demo_apkurl.txt")));
        Assert.Contains("com.moonshell.demo_1.0.0;http://127.0.0.1:9/stamped/{0}/;;0;0", File.ReadAllLines(Path.Combine(root, "check.txt")));

        foreach (var version in new[] { "1.0.0", "1.0.1" })
        {
            var dir = Path.Combine(root, version);
            var list = FileLists.Parse(File.ReadAllText(Path.Combine(dir, "filelist.txt")));
            // Relative paths get forward slashes because the lists use them on Windows too.
            // Signatures and the lists themselves are left out, while patches stay in, since the
            // digest list names them; they are taken out only for the comparison with filelist.txt
            // below.
            var onDisk = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .Where(f => !f.EndsWith(".sig", StringComparison.Ordinal) && f is not ("filelist.txt" or "basefilelist.txt" or FileDigestList.FileName))
                .Order(StringComparer.Ordinal);
            // The patches and their index are extras beside the listed files, never listed themselves.
            Assert.Equal(onDisk.Where(f => !f.StartsWith(PatchIndex.Folder, StringComparison.Ordinal) && f != PatchIndex.FileName), list.Select(e => e.Path));
            // The digest list names every downloadable file (the replacement script bundle too) with its SHA-256.
            var digests = FileDigestList.Parse(File.ReadAllText(Path.Combine(dir, FileDigestList.FileName)), out var problem);
            Assert.True(digests is not null, problem);
            Assert.Equal(onDisk, digests!.Keys.Order(StringComparer.Ordinal));
            foreach (var (path, digest) in digests) Assert.Equal(FileDigestList.Digest(File.ReadAllBytes(Path.Combine(dir, path))), digest);
            foreach (var e in list)
            {
                var data = File.ReadAllBytes(Path.Combine(dir, e.Path));
                Assert.Equal((FirstUtil.CrcText(data), FileLists.SizeKb(data.Length)), (e.Crc, e.SizeKb));
            }
            var base_ = FileLists.Parse(File.ReadAllText(Path.Combine(dir, "basefilelist.txt")));
            // The base list is the full list without the bundle that is fetched on demand. The
            // filter would also pass if no version had that bundle, which is why its presence in
            // 1.0.1 is checked after the loop.
            Assert.Equal(list.Where(e => e.Path != "Android/ui/news.ab"), base_);
        }
        Assert.Contains(FileLists.Parse(File.ReadAllText(Path.Combine(root, "1.0.1", "filelist.txt"))), e => e.Path == "Android/ui/news.ab");
    }

    [Fact]
    public void A_later_version_carries_signed_patches_from_the_earlier_one_that_rebuild_each_changed_file()
    {
        var dir = Path.Combine(_demo.ServerRoot, "1.0.1");
        var earlier = FileLists.Parse(File.ReadAllText(Path.Combine(_demo.ServerRoot, "1.0.0", "filelist.txt"))).ToDictionary(e => e.Path, e => e.Crc);
        var later = FileLists.Parse(File.ReadAllText(Path.Combine(dir, "filelist.txt")));
        // Only files in both versions with different CRCs count: a file new in 1.0.1 has no
        // earlier form to patch, and an equal CRC needs no patch.
        var changed = later.Where(e => earlier.TryGetValue(e.Path, out var crc) && crc != e.Crc).ToList();
        Assert.NotEmpty(changed);
        var indexBytes = File.ReadAllBytes(Path.Combine(dir, PatchIndex.FileName));
        // The signature covers the raw bytes, and the same array is parsed next, so the index used
        // below is the one that was verified.
        Assert.True(ListSignature.Verify(indexBytes, File.ReadAllText(Path.Combine(dir, PatchIndex.FileName + ListSignature.Extension)), _demo.Key.PublicKeyText));
        var index = PatchIndex.Parse(Encoding.UTF8.GetString(indexBytes), out var skipped);
        Assert.Equal(0, skipped);
        // The first version has nothing earlier to patch from.
        Assert.False(File.Exists(Path.Combine(_demo.ServerRoot, "1.0.0", PatchIndex.FileName)));
        var patched = 0;
        foreach (var e in changed)
        {
            // A changed file may go without a patch, so a missing entry is no failure here. The
            // count after the loop must equal index.Count, which rules out index entries that no
            // changed file uses.
            if (index.Find(e.Path, earlier[e.Path]) is not { } patch) continue;
            patched++;
            var bytes = File.ReadAllBytes(Path.Combine(dir, patch.PatchPath));
            Assert.Equal((FirstUtil.CrcText(bytes), (long)bytes.Length), (patch.PatchCrc, patch.PatchBytes));
            var rebuilt = FilePatch.TryApply(File.ReadAllBytes(Path.Combine(_demo.ServerRoot, "1.0.0", e.Path)), bytes, 64 << 20, out var why);
            Assert.True(rebuilt is not null, why);
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, e.Path)), rebuilt);
        }
        Assert.Equal(index.Count, patched);
        Assert.True(patched > 0, "no changed file got a patch");
    }

    [Fact]
    public void The_package_and_the_server_agree_on_every_unchanged_bundle_so_only_changes_are_fetched()
    {
        var package = FileLists.Parse(Encoding.UTF8.GetString(DemoRelease.Entries(_demo.Result.PackagePath)["assets/filelist.txt"]))
            .ToDictionary(e => e.Path, e => e.Crc);
        var same = FileLists.Parse(File.ReadAllText(Path.Combine(_demo.ServerRoot, "1.0.0", "basefilelist.txt")));
        // The indexer throws for an unknown path, so this also demands that the package holds
        // every base file of 1.0.0.
        Assert.All(same, e => Assert.Equal(package[e.Path], e.Crc));

        var newer = FileLists.Parse(File.ReadAllText(Path.Combine(_demo.ServerRoot, "1.0.1", "basefilelist.txt")));
        // A file counts as fetched when the package lacks it or has another CRC. The base list is
        // used, so the on-demand news.ab doesn't appear.
        var fetched = newer.Where(e => !package.TryGetValue(e.Path, out var crc) || crc != e.Crc).Select(e => e.Path);
        Assert.Equal(new[] { "Android/Android", "Android/data/tables.ab", "Android/lib/atlas/world/world_atlas.ab", "Android/lua/lua_config.ab" }, fetched);
    }

    [Fact]
    public void A_replacement_script_bundle_is_masked_left_out_of_the_lists_and_named_by_the_check_list()
    {
        var scripts = Path.Combine(_src.Root, "hotfix");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "LuaStart.lua"), "print('hotfix')");
        File.WriteAllText(Path.Combine(_src.Root, "settings.json"), "{ \"mask.multiplier\": 22695477, \"mask.increment\": 1 }");

        var result = Build("2.0", o => new ServerVersionOptions(o.Version, o.Bundles, o.ServerRoot)
        {
            LuaMainDirectory = scripts,
            SettingsPath = Path.Combine(_src.Root, "settings.json"),
            CheckLines = new[] { "pkg_2.0;http://h/;;0;0", "luamain,old/path.ab,1234" },
        });

        var file = Path.Combine(Root, "2.0", "Android", "lua", "luamain.ab");
        var data = File.ReadAllBytes(file);
        // The luamain line went in with an old path and CRC and comes out with those of the new
        // bundle; the other line is kept. The CRC is that of the masked file on disk, so it must
        // be taken before MaskData changes data in place.
        Assert.Equal(new[] { "pkg_2.0;http://h/;;0;0", $"luamain,Android/lua/luamain.ab,{FirstUtil.CrcText(data)}" }, File.ReadAllLines(Path.Combine(Root, "check.txt")));
        Assert.DoesNotContain(result.Files, f => f.Path.Contains("luamain", StringComparison.Ordinal));
        BuildSettings.LoadJson(File.ReadAllText(Path.Combine(_src.Root, "settings.json")));
        Util.MaskData(data);
        var bundle = AssetBundle.LoadFromMemory(data)!;
        Assert.Equal("print('hotfix')", bundle.LoadAsset<TextAsset>("LuaStart")!.Text);
        // The version's own script bundles are masked with the same constants.
        var main = File.ReadAllBytes(Path.Combine(Root, "2.0", "Android", "lua", "lua_main.ab"));
        Util.MaskData(main);
        bundle.Unload(true);
        // Both bundles hold a script named LuaStart, so only the text shows that the replacement
        // didn't overwrite the version's own.
        Assert.Equal("print('start')", AssetBundle.LoadFromMemory(main)!.LoadAsset<TextAsset>("LuaStart")!.Text);
    }

    [Fact]
    public void A_staged_version_leaves_the_current_one_and_an_existing_version_is_replaced_only_on_request()
    {
        Assert.True(Build("1.0").Succeeded);
        // The changed source makes the replaced 1.0 differ from the first one, which the
        // comparison of the two file lists relies on.
        _src.Write("ui/a/a.txt", "A2");

        var staged = Build("1.1", o => new ServerVersionOptions(o.Version, o.Bundles, o.ServerRoot) { KeepCurrentVersion = true });
        Assert.True(staged.Succeeded);
        // The staged folder has its lists, but version.txt at the root decides which version is
        // current and still names 1.0.
        Assert.Equal("1.0\n", File.ReadAllText(Path.Combine(Root, "version.txt")));
        Assert.True(File.Exists(Path.Combine(Root, "1.1", "filelist.txt")));

        var again = Build("1.0");
        Assert.Contains(again.Log.Errors, e => e.Contains("exists already", StringComparison.Ordinal));
        var before = File.ReadAllText(Path.Combine(Root, "1.0", "filelist.txt"));
        var replaced = Build("1.0", o => new ServerVersionOptions(o.Version, o.Bundles, o.ServerRoot) { Replace = true });
        Assert.True(replaced.Succeeded);
        Assert.NotEqual(before, File.ReadAllText(Path.Combine(Root, "1.0", "filelist.txt")));
        Assert.DoesNotContain(Directory.GetDirectories(Root), d => Path.GetFileName(d).StartsWith('.'));
    }

    /// <summary>
    /// Rows without a URL test the version, which becomes a folder name below the root. Rows with
    /// one use a good version and fill in SDK name and package version as well, so that the URL is
    /// the only fault.
    /// </summary>
    [Theory]
    [InlineData("0", null, "means 'no resource update'")]
    [InlineData("../up", null, "may not start with '.'")]
    [InlineData("1/2", null, "may hold only")]
    [InlineData("1.0 beta", null, "may hold only")]
    [InlineData("2.0", "ftp://files.example/app.apk", "must be an http or https URL")]
    [InlineData("2.0", "javascript:alert(1)", "must be an http or https URL")]
    public void Bad_versions_and_package_urls_are_refused_and_nothing_is_written(string version, string? apkUrl, string error)
    {
        var result = Build(version, o => new ServerVersionOptions(o.Version, o.Bundles, o.ServerRoot)
        {
            SdkName = apkUrl is null ? null : "demo_IOS",
            ApkVersion = apkUrl is null ? null : "2",
            ApkUrl = apkUrl,
        });

        Assert.Contains(result.Log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // EnumerateFileSystemEntries throws for a missing folder, so Exists has to come first. An
        // empty root is accepted, any entry in it is not.
        Assert.False(Directory.Exists(Root) && Directory.EnumerateFileSystemEntries(Root).Any());
    }

    [Theory]
    [InlineData("filelist.txt", "written by the release")]
    [InlineData("list.txt.sig", "written by the release")]
    [InlineData("version.txt", "the client keeps this file itself")]
    [InlineData("packversion.txt", "the client keeps this file itself")]
    [InlineData("Android/x.ab", "bundles come from the bundle folder")]
    public void Version_files_that_would_clash_with_lists_bundles_or_the_clients_records_are_refused(string file, string error)
    {
        var files = Path.Combine(_src.Root, "files");
        Directory.CreateDirectory(Path.Combine(files, "Android"));
        // A second file stands beside the faulty one, and the missing 4.0 folder shows that it
        // wasn't published either.
        File.WriteAllText(Path.Combine(files, "gameDefine.txt"), "update_url=http://h/");
        File.WriteAllText(Path.Combine(files, file), "x");

        var result = Build("4.0", o => new ServerVersionOptions(o.Version, o.Bundles, o.ServerRoot) { FilesDirectory = files });

        Assert.Contains(result.Log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(Root, "4.0")));
    }

    [Fact]
    public void Loose_version_files_are_listed_and_downloadable_beside_the_bundles()
    {
        var files = Path.Combine(_src.Root, "files");
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, "FirstLang.txt"), "FIRST_MSG_4=新的提示");

        var result = Build("4.1", o => new ServerVersionOptions(o.Version, o.Bundles, o.ServerRoot) { FilesDirectory = files });

        Assert.True(result.Succeeded, string.Join("\n", result.Log.Errors));
        // Assert.Single fails on none and on more than one, and otherwise hands over the entry.
        // Its CRC is compared with the copy on the server, not with the source file.
        var entry = Assert.Single(result.BaseFiles, f => f.Path == "FirstLang.txt");
        Assert.Equal(FirstUtil.CrcText(File.ReadAllBytes(Path.Combine(Root, "4.1", "FirstLang.txt"))), entry.Crc);
    }

    [Fact]
    public void The_verb_builds_a_version_with_progress_and_the_package_offer_files()
    {
        var (code, output, errors) = _src.Run("server-version", "--root", Root, "--version", "3.0", "--bundle-source", _src.Source,
            "--on-demand", "Android/ui/*", "--check-line", "pkg_3.0;http://h/;;0;0", "--sdk-name", "demo_IOS", "--apk-version", "3.0",
            "--apk-url", "https://example.com/get");

        Assert.True(code == 0, errors);
        Assert.Contains("[1/5] lua/lua_config.ab", output);
        Assert.Contains("masked Android/lua/lua_main.ab", output);
        Assert.Equal("https://example.com/get\n", File.ReadAllText(Path.Combine(Root, "demo_IOS_apkurl.txt")));
        Assert.Equal(new[] { "Android/Android", "Android/lua/lua_config.ab", "Android/lua/lua_main.ab" },
            FileLists.Parse(File.ReadAllText(Path.Combine(Root, "3.0", "basefilelist.txt"))).Select(e => e.Path));
        Assert.Contains("warning: no package settings given", errors);
    }

    /// <summary>
    /// Builds a version from the test's sources into Root. adjust gets the default options and
    /// returns the ones to use; callers make a new object with the same three constructor values
    /// and set the extra properties on it. Nothing is asserted here, so a refused build goes
    /// unnoticed unless the caller looks at the result.
    /// </summary>
    private ReleaseResult Build(string version, Func<ServerVersionOptions, ServerVersionOptions>? adjust = null)
    {
        var options = new ServerVersionOptions(version, BundleInput.Source(_src.Source), Root);
        return ServerVersionBuilder.Build(adjust is null ? options : adjust(options));
    }
}
