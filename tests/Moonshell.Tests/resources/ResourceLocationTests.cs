/*
 * Checks how the resource manager turns asset paths into bundle names, decides which of three
 * places a bundle is read from, and works out download timeouts and addresses. Tests that need
 * file lists put their files into the fixture's package, downloaded and server places first and
 * then call Start, after which the manager's dictionaries can be read. Those dictionaries are
 * static, so the tests reach them through the type, while per-path results come from the fixture's
 * Manager.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.resources;

public sealed class ResourceLocationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture and disposes of it afterwards.
    /// </summary>
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A path without an extension gains ".ab", and one that already ends in ".ab" does not get a
    /// second one. The "a.txt/b.txt" case shows that ".txt" is replaced wherever it occurs, not
    /// just at the end.
    /// </summary>
    [Theory]
    [InlineData("Prefab/UI/Common/FontPrefab", "prefab/ui/common/fontprefab.ab")]
    [InlineData("shader/ui/ui-default-gray.ab", "shader/ui/ui-default-gray.ab")]
    [InlineData("Config/Items.txt", "config/items.ab")]
    [InlineData("a.txt/b.txt", "a.ab/b.ab")]
    [InlineData("lua/lua_main", "lua/lua_main.ab")]
    public void Bundle_names_are_lower_case_and_end_in_ab(string path, string bundle) =>
        Assert.Equal(bundle, ResourceManager.ToBundlePath(path));

    [Fact]
    public void The_dictionaries_keep_what_is_new_and_sizes_and_the_update_list_puts_priority_files_last()
    {
        // Identical bytes in the package and the downloaded folder give the same checksum, so the
        // downloaded entry is redundant and drops out of sdFileDic below.
        var same = new byte[] { 1, 2, 3 };
        _f.AddFile(Place.Package, "Android/same.ab", same, 5);
        _f.AddFile(Place.Downloaded, "Android/same.ab", same, 5);
        _f.AddFile(Place.Package, "Android/changed.ab", new byte[] { 1 }, 3);
        // This copy differs from the package but matches the server, so it must stay in sdFileDic
        // and must not be fetched again.
        _f.AddFile(Place.Downloaded, "Android/changed.ab", new byte[] { 2 }, 4);
        _f.AddFile(Place.Server, "Android/changed.ab", new byte[] { 2 }, 4);
        _f.AddFile(Place.Server, "Android/same.ab", same, 5);
        _f.AddFile(Place.Server, "Android/a.ab", new byte[] { 10 }, 100);
        _f.AddFile(Place.Server, "Android/b.ab", new byte[] { 11 }, 200);
        _f.AddFile(Place.Server, "Android/c.ab", new byte[] { 12 }, 300);
        _f.AddFile(Place.Server, "Android/d.ab", new byte[] { 13 }, 400);
        // Listed files go to the end of the update list in this order, giving c, d, b, a. The name
        // the server does not have must simply be skipped.
        FirstUtil.PriorityList = new List<string> { "b.ab", "not-on-server.ab", "a.ab" };
        _f.Start();

        Assert.Equal(FirstUtil.CrcText(same), ResourceManager.appFileDic["same.ab"]);
        Assert.False(ResourceManager.sdFileDic.ContainsKey("same.ab"));
        Assert.True(ResourceManager.sdFileDic.ContainsKey("changed.ab"));
        // Although the server offers six files, same.ab and changed.ab are missing here because a
        // local copy already matches them.
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab", "d.ab" }, ResourceManager.serverFileDic.Keys.Order());
        // The size follows the downloaded and server copy, 4, not the package's 3.
        Assert.Equal(4, ResourceManager.fileSizeDic["changed.ab"]);
        Assert.Equal(new[] { "c.ab", "d.ab", "b.ab", "a.ab" }, _f.Manager.hotUpdateList);
        Assert.Equal(4, _f.Manager.updateInfo.AllCount);
        // 100 + 200 + 300 + 400 = 1000; the two files that are already up to date add nothing.
        Assert.Equal(1000, _f.Manager.updateInfo.AllSize);
        Assert.Equal(0, _f.Manager.updateInfo.CurrCount);
    }

    [Fact]
    public void A_path_is_read_from_the_server_then_the_downloaded_folder_then_the_package()
    {
        // Each copy holds the name of its place as text, so the loaded text proves which one was
        // read.
        _f.AddBundle(Place.Package, "p/both.ab", null, BundleAsset.Text("both", "package"));
        _f.AddBundle(Place.Downloaded, "p/both.ab", null, BundleAsset.Text("both", "downloaded"));
        _f.AddBundle(Place.Package, "p/all.ab", null, BundleAsset.Text("all", "package"));
        _f.AddBundle(Place.Downloaded, "p/all.ab", null, BundleAsset.Text("all", "downloaded"));
        _f.AddBundle(Place.Server, "p/all.ab", null, BundleAsset.Text("all", "server"));
        _f.AddBundle(Place.Package, "p/pkg.ab", null, BundleAsset.Text("pkg", "package"));
        _f.Start();
        var m = _f.Manager;

        // Registering the paths fills ResourceInfos without loading anything, so the chosen places
        // can be checked on their own.
        m.InitProgressPaths(new[] { "P/Both", "P/All", "P/Pkg", "P/Nowhere" }, 0);
        var both = m.ResourceInfos["P/Both"];
        var all = m.ResourceInfos["P/All"];
        var pkg = m.ResourceInfos["P/Pkg"];
        var nowhere = m.ResourceInfos["P/Nowhere"];

        // The form of loadPath depends on the place: a full path under the output folder for a
        // downloaded file, a path relative to the server root for a remote one, and a jar address
        // for a packaged one.
        Assert.Equal(_f.OutDir + "Android/p/both.ab", both.loadPath);
        Assert.False(both.isLocal);
        Assert.Equal("Android/p/all.ab", all.loadPath);
        Assert.Equal(ResourceManager.serverFileDic["p/all.ab"], all.needCRC);
        Assert.Equal(Util.GetStreamingAssetsPath() + "p/pkg.ab", pkg.loadPath);
        Assert.StartsWith("jar:file://" + Application.PackagePath + "!/assets/Android/", pkg.loadPath);
        Assert.True(pkg.isLocal);
        Assert.Equal("Pkg", pkg.name);
        // An unknown path still gets an entry, but with an empty loadPath, and the problem is both
        // reported and logged.
        Assert.Equal("", nowhere.loadPath);
        Assert.Contains((ResourceReports.AssetNotExist, "请求错误的路径:P/Nowhere"), _f.ReportList());
        Assert.True(_f.Logged("请求错误的路径:P/Nowhere"));

        var calls = new ResourceFixture.Calls();
        m.LoadAsset("P/Both", calls.Callback, 0);
        m.LoadAsset("P/Pkg", calls.Callback, 0);
        m.LoadAsset("P/Nowhere", calls.Callback, 0);
        // Nothing has been pumped yet, so the missing path is answered with null inside LoadAsset,
        // while the other two have to wait for their loads.
        Assert.Equal(new (object?, string?)[] { (null, "P/Nowhere") }, calls.List);
        Assert.True(_f.Pump(() => calls.Count == 3));
        Assert.Equal("downloaded", Assert.IsType<Moonshell.Engine.Assets.TextAsset>(calls.List.Single(c => c.Path == "P/Both").Obj).Text);
        Assert.Equal("package", Assert.IsType<Moonshell.Engine.Assets.TextAsset>(calls.List.Single(c => c.Path == "P/Pkg").Obj).Text);
    }

    [Fact]
    public void ContainAsset_looks_up_the_lower_cased_path_plus_ab_in_the_package_and_downloaded_lists()
    {
        _f.AddBundle(Place.Package, "ui/main.ab", null, BundleAsset.Text("main", "m"));
        _f.AddBundle(Place.Downloaded, "ui/extra.ab", null, BundleAsset.Text("extra", "e"));
        _f.AddBundle(Place.Server, "ui/remote.ab", null, BundleAsset.Text("remote", "r"));
        _f.Start();
        var m = _f.Manager;

        Assert.True(m.ContainAsset("UI/Main"));
        Assert.True(m.ContainAsset("ui/extra"));
        Assert.False(m.ContainAsset("UI/Remote"));
        // Here the extension is kept and ".ab" is added behind it, so the lookup is for
        // "ui/main.prefab.ab", which is not listed.
        Assert.False(m.ContainAsset("UI/Main.prefab"));
        Assert.False(m.ContainAsset(""));
    }

    [Fact]
    public void GetTimeOut_gives_a_second_per_100_KB_on_top_of_10()
    {
        _f.AddFile(Place.Server, "Android/big.ab", new byte[] { 1 }, 950);
        _f.AddFile(Place.Package, "Android/small.ab", new byte[] { 2 }, 99);
        _f.Start();

        // 950 / 100 is cut down to 9, and 10 + 9 = 19. A size of 99 adds 0, and a file with no
        // known size gets the bare 10.
        Assert.Equal(19, _f.Manager.GetTimeOut("big.ab"));
        Assert.Equal(10, _f.Manager.GetTimeOut("small.ab"));
        Assert.Equal(10, _f.Manager.GetTimeOut("unknown.ab"));
    }

    [Fact]
    public void GetDownloadUrl_fills_the_root_with_the_version_or_a_file_time_stamp()
    {
        GameDefine.LoadRootPath = "http://cdn/res/{0}/1.0/";
        Assert.Equal("http://cdn/res/abc/1.0/Android/x.ab", ResourceManager.GetDownloadUrl("Android/x.ab", "abc"));
        // File time counts steps of 100 nanoseconds, so dividing by 10 gives microseconds. The
        // range below therefore allows one second before and ten seconds after this moment.
        var before = DateTime.UtcNow.ToFileTimeUtc() / 10;
        var url = ResourceManager.GetDownloadUrl("f", null);
        var stamp = long.Parse(url["http://cdn/res/".Length..url.IndexOf("/1.0/", StringComparison.Ordinal)]);
        Assert.InRange(stamp, before - 1_000_000, before + 10_000_000);
        // An unclosed brace is not a valid format string; the root must then be used unchanged
        // rather than make the call throw.
        GameDefine.LoadRootPath = "http://cdn/{bad/";
        Assert.Equal("http://cdn/{bad/f", ResourceManager.GetDownloadUrl("f", "v"));
    }
}
