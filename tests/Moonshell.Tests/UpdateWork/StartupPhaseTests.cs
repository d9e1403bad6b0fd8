/*
 * Runs the start-up from its first frame to the phase it ends in, then checks the files left on
 * disk, the requests the server saw, the texts shown and the reports sent. A test first prepares
 * the package, the server folder and, where needed, the writable folder through the harness, then
 * starts the driver and lets the harness run frames until the end phase. Preparation has to come
 * before the start, since the driver reads it during the run. A restart runs over the same
 * folders, so what one run left behind is the next one's input. Request counts matter as much as
 * files: zero requests prove that a step was skipped, not merely that it did no harm.
 */
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>
/// The real start-up driver against the dev update server over loopback HTTP: one run per row of
/// the start-up's phase table and per edge case of the start, the version check and the hand-over.
/// </summary>
public class StartupPhaseTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance per case, so each one gets its own harness, and Dispose ends it
    /// even when an assertion has failed.
    /// </summary>
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Contents are made from the version and the index, and the size grows by one per file: three
    /// files of the default size have 3000, 3001 and 3002 bytes. Other test classes build their
    /// server versions with it too.
    /// </summary>
    internal static Dictionary<string, byte[]> Files(string version, int count, int size = 3000) =>
        Enumerable.Range(0, count).ToDictionary(i => $"Android/ui/panel{i}.ab", i => FileLists.Content(version + "/" + i, size + i));

    [Fact]
    public void Fresh_install_creates_the_writable_folder_downloads_and_hands_over()
    {
        // The opening movie needs this definition; the second-start test sets it as well, to show
        // that the definition alone does not play the movie again.
        _h.Package.Define("isPlayMovie", "1");
        var files = Files("1.0.1", 3);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());

        Assert.Equal(1, _h.HandOvers);
        Assert.True(_h.Logged("create out dir 1.0.0"));
        // These three files still carry the package's state after the update: version 1.0.0 and an
        // initPack of 0. The new version 1.0.1 is at this point held only in memory, in OutVersion
        // and newVersion. That is why the next start compares the lists again.
        Assert.Equal("version=1.0.0\n", _h.OutFile("version.txt"));
        Assert.Equal("0", _h.OutFile("initPack.txt"));
        Assert.Equal("1.0.0", _h.OutFile("packversion.txt"));
        var list = FirstResource.ParseList(_h.OutFile("filelist.txt"), "test");
        // Both sides are sorted, as only the set of paths matters and not the order in which
        // downloads were listed.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), list.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(FileLists.Crc(bytes), list[path]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
            // Exactly one request means that no file was retried or fetched twice.
            Assert.Equal(1, _h.Updates.CountRequests("1.0.1/" + path));
        }
        // Parts live in the temporary folder while they arrive, and a completed update removes it.
        Assert.False(Directory.Exists(_h.TmpDir));
        Assert.Equal(new[] { "movie/open.mp4" }, _h.MoviesPlayed);
        Assert.Equal(100, driver.Progress);
        Assert.Equal("1.0.1", FirstUtil.OutVersion);
        Assert.Equal("1.0.1", FirstUtil.newVersion);
        Assert.Equal(_h.UpdateUrl + "1.0.1/", FirstUtil.LoadRootPath);
        Assert.True(_h.Logged("download all done."));
        Assert.NotNull(FirstUtil.FontAb);
        Assert.NotNull(FirstUtil.BgLoading);
        Assert.NotNull(driver.View);
        Assert.Equal("Load", driver.View!.GameObject.Name);
        Assert.Equal("LoadingPart", driver.View.Transform.Parent!.GameObject.Name);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Second_start_with_the_same_package_matches_and_plays_no_movie()
    {
        _h.Package.Define("isPlayMovie", "1");
        var files = Files("1.0.1", 2);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        // Taken before the restart, to show at the end that a run with nothing to fetch leaves the
        // list as it was.
        var listAfterFirst = _h.OutFile("filelist.txt");
        // The records are emptied so that the counts below belong to the second start alone.
        _h.Updates.ClearRequests();
        _h.MoviesPlayed.Clear();

        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.Logged("PackVersion match ok"));
        Assert.Empty(_h.MoviesPlayed);
        // Everything is in place: the lists are read, nothing is downloaded again.
        Assert.True(1 == _h.Updates.CountRequests("1.0.1/basefilelist.txt"), string.Join("\n", _h.Updates.Requests.Select(r => r.Path + " " + r.Status)));
        // The CRCs in the kept list match the server's, so the comparison finds no file to fetch.
        Assert.All(files.Keys, p => Assert.Equal(0, _h.Updates.CountRequests("1.0.1/" + p)));
        Assert.Equal(listAfterFirst, _h.OutFile("filelist.txt"));
    }

    [Fact]
    public void A_newer_package_over_older_downloads_drops_the_stale_ones_from_the_list()
    {
        var stale = FileLists.Content("old panel", 2000);
        var kept = FileLists.Content("kept panel", 2000);
        var fresh = FileLists.Content("new panel", 2100);
        // The arguments are the recorded package version, the version of the writable folder, its
        // initPack and its file list. The folder's 0.9.5 is older than the package's 1.0.0, so the
        // package's own files take precedence.
        _h.PrepareOut("0.9.0", "0.9.5", "1",
            FileLists.Line("Android/ui/stale.ab", stale) + FileLists.Line("Android/ui/kept.ab", kept));
        File.WriteAllBytes(Dir(Path.Combine(_h.OutDir, "Android/ui/stale.ab")), stale);
        File.WriteAllBytes(Dir(Path.Combine(_h.OutDir, "Android/ui/kept.ab")), kept);
        // Only stale.ab has a differing copy in the package. kept.ab has none there, so its
        // download is still the one to use and stays listed.
        _h.Package.File("Android/ui/stale.ab", fresh);
        // Server version 0 rules out an update, so the list read below was changed by the package
        // check alone.
        _h.Server.ServerVersion("0");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());

        Assert.Equal("1.0.0", _h.OutFile("packversion.txt"));
        // Taking over a new package sets the mark from 1 back to 0, so the resource check will run
        // again.
        Assert.Equal("0", _h.OutFile("initPack.txt"));
        var list = FirstResource.ParseList(_h.OutFile("filelist.txt"), "test");
        Assert.Equal(new[] { "Android/ui/kept.ab" }, list.Keys);
        Assert.False(FirstResource.ContainSd("Android/ui/stale.ab"));
    }

    [Theory]
    // The downloaded loading view has no size alert; the package's has one.
    [InlineData(true, true, false)]   // listed and on disk: the downloaded copy
    [InlineData(false, true, true)]   // on disk but not in the downloaded list: the package's
    [InlineData(true, false, true)]   // listed but missing on disk: the package's
    public void A_start_bundle_in_the_downloaded_list_is_loaded_from_the_writable_folder(bool listed, bool onDisk, bool packageCopy)
    {
        // The two views differ in one child, go_alertcr, so its presence tells which copy was
        // loaded. The list line is made from the real bytes.
        var downloaded = File.ReadAllBytes(Path.Combine(StartBundles.WithoutAlert, StartBundles.ViewBundle));
        // The recorded package version equals the package's own, so the new-package step does not
        // run and the prepared list stays as given.
        _h.PrepareOut("1.0.0", "1.0.0", "0", listed ? FileLists.Line(StartBundles.ViewBundle, downloaded) : "");
        if (onDisk) File.WriteAllBytes(Dir(Path.Combine(_h.OutDir, StartBundles.ViewBundle)), downloaded);
        _h.Server.ServerVersion("0");
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());

        Assert.NotNull(driver.View);
        Assert.Equal(packageCopy, driver.View!.Transform.Find("go_alertcr") is not null);
        Assert.NotNull(_h.ViewPart("GameObject/Text_loadingcr"));
    }

    [Fact]
    public void A_newer_package_over_a_newer_writable_folder_keeps_its_list()
    {
        var kept = FileLists.Content("newer download", 2000);
        // The package is new to this folder (0.9.0 recorded, 1.0.0 installed), but the folder's
        // 2.0.0 is ahead of it. The entry therefore stays although the package holds a different
        // copy, while initPack still goes back to 0.
        _h.PrepareOut("0.9.0", "2.0.0", "1", FileLists.Line("Android/ui/stale.ab", kept));
        _h.Package.File("Android/ui/stale.ab", FileLists.Content("package copy", 2000));
        _h.Server.ServerVersion("0");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal("0", _h.OutFile("initPack.txt"));
        Assert.Contains("Android/ui/stale.ab", _h.OutFile("filelist.txt"));
    }

    [Fact]
    public void Hide_mode_takes_the_package_batfilelist_and_downloads_nothing()
    {
        _h.Package.BatFileList = "Android/ui/hidden.ab\tabc\t3\n";
        // The fourth field of the check-list entry, here 1, turns hide mode on. The server offers
        // a complete 1.0.1, so a download would succeed if it were tried, and the zero counts
        // below mean that it was not.
        _h.Server.CheckList("com.moonshell.demo_1.0.0;" + _h.UpdateUrl + ";;1\n").ServerVersion("1.0.1").AddVersion("1.0.1", Files("1.0.1", 2));
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(0, _h.Updates.CountRequests("version.txt"));
        Assert.Equal(0, _h.Updates.CountRequests("1.0.1/filelist.txt"));
        // The list that normally comes from the server is filled from the package's batfilelist,
        // and version and load path stay at the package's 1.0.0.
        Assert.Equal(new[] { "Android/ui/hidden.ab" }, FirstResource.ServerFileDic!.Keys);
        Assert.Equal("1.0.0", FirstUtil.OutVersion);
        Assert.Equal(_h.UpdateUrl + "1.0.0/", FirstUtil.LoadRootPath);
        Assert.False(_h.ViewPart("GameObject/Text_loadingcr").ActiveSelf);
        Assert.Equal(100, driver.Progress);
    }

    [Fact]
    public void Server_version_zero_starts_with_what_the_client_has()
    {
        // A full version folder named 0 exists, so if the client treated 0 as an ordinary version
        // it would find its lists there and the count below would show it.
        _h.Server.ServerVersion("0").AddVersion("0", Files("0", 1));
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(1, _h.Updates.CountRequests("version.txt"));
        Assert.Equal(0, _h.Updates.CountRequests("0/filelist.txt"));
    }

    /// <summary>
    /// With an initPack of 1 the order of the versions decides. That order puts 1.10 before 1.9, as
    /// a comparison by characters does ('1' before '9'), so server 1.10 over local 1.9 fetches
    /// nothing and the reverse fetches the lists. An initPack of 0 makes the check run whatever the
    /// order.
    /// </summary>
    [Theory]
    // server, local, initPack, lists fetched
    [InlineData("1.0.1", "1.0.1", "1", false)]
    [InlineData("1.0.1", "1.0.1", "0", true)]
    [InlineData("1.10", "1.9", "1", false)]
    [InlineData("1.10", "1.9", "0", true)]
    [InlineData("1.9", "1.10", "1", true)]
    public void The_resource_check_runs_when_the_server_orders_after_or_the_folder_was_never_completed(
        string server, string local, string initPack, bool fetched)
    {
        _h.PrepareOut("1.0.0", local, initPack);
        _h.Server.ServerVersion(server).AddVersion(server, Files(server, 1));
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(fetched ? 1 : 0, _h.Updates.CountRequests(server + "/filelist.txt"));
        Assert.True(_h.Logged($"CheckVer - MyVer:{local} ServerVer:{server}"));
    }

    [Fact]
    public void An_empty_update_url_makes_no_request_and_starts_at_once()
    {
        // Without an address not even version.txt is asked for, and the progress still has to
        // reach 100.
        _h.Package.Define("update_url", "");
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Empty(_h.Updates.Requests);
        Assert.Equal(100, driver.Progress);
    }

    [Fact]
    public void The_writable_definition_replaces_the_update_url()
    {
        _h.PrepareOut("1.0.0", "1.0.0", "1");
        // The definition in the writable folder is read over the package's, which has a working
        // address. As the server has a newer version ready, an empty request record proves that
        // the empty value won.
        File.WriteAllText(Path.Combine(_h.OutDir, "gameDefine.txt"), "update_url=\n");
        _h.Server.ServerVersion("1.0.1");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Empty(_h.Updates.Requests);
    }

    [Fact]
    public void The_check_list_entry_for_the_package_key_picks_the_update_server()
    {
        var other = new UpdateServerFolder(Path.Combine(_h.Root, "server", "other"));
        other.ServerVersion("2.0.0").AddVersion("2.0.0", Files("2.0.0", 1));
        // The first entry has another key and a wrong address, so picking simply the first line
        // would fail. In the matching entry the second field is the update address and the fifth,
        // 3, becomes SpcType.
        _h.Server.CheckList(
                "moonshell_demo_1.0.0;" + _h.UpdateUrl + "wrong/\n" +
                "com.moonshell.demo_1.0.0;" + _h.UpdateUrl + "other/;http://servers.invalid/list;0;3\n")
            .ServerVersion("1.0.1");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(_h.UpdateUrl + "other/", FirstUtil.UpdateUrl);
        Assert.Equal(1, _h.Updates.CountRequests("other/2.0.0/Android/ui/panel0.ab"));
        Assert.Equal(3, GameDefine.SpcType);
        // The root version file was never read, so the address was switched before the version
        // check and not after it.
        Assert.Equal(0, _h.Updates.CountRequests("version.txt"));
    }

    [Fact]
    public void An_empty_server_version_file_halts_with_message_4()
    {
        _h.Server.Text("version.txt", "");
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_4, driver.LastLoadInfo);
        Assert.Equal(0, _h.HandOvers);
        // Frames go on after the halt, to show that it holds and that no delayed hand-over
        // follows.
        _h.RunFor(0.3);
        Assert.Equal(0, _h.HandOvers);
    }

    [Fact]
    public void A_missing_server_version_file_halts_with_message_4_and_a_report()
    {
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_4, driver.LastLoadInfo);
        // The report travels apart from the halt and may arrive after it, so the test runs more
        // frames until it is there instead of asserting at once.
        _h.WaitForReport(MsgType.DownLoadNetFileFail);
        _h.RunUntil(() => _h.Reports.Reports.Any(r => r["code_msg"]!.Contains("version.txt download error")), "the version file's report");
    }

    [Theory]
    [InlineData("filelist.txt")]
    [InlineData("basefilelist.txt")]
    public void A_missing_server_list_halts_with_message_8(string list)
    {
        // The deletion comes last because the lists have to exist before one can be removed. The
        // version file stays, so the run gets past the version check and fails on the list itself.
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", Files("1.0.1", 1)).Delete("1.0.1/" + list);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_8, driver.LastLoadInfo);
        // Both lists are needed before any file is fetched, so the run leaves no partial update
        // behind.
        Assert.False(File.Exists(Path.Combine(_h.OutDir, "Android/ui/panel0.ab")));
    }

    [Fact]
    public void An_ios_build_offers_a_newer_whole_package_and_never_starts_the_scripts()
    {
        _h.Package.Define("SDKName", "VASK_IOS");
        // The offered 1.1.0 is newer than the installed 1.0.0. A resource update is ready as well,
        // and the missing filelist request shows that the offer comes before it.
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", Files("1.0.1", 1)).PackageOffer("VASK_IOS", "1.1.0", "https://example.invalid/get");
        var driver = _h.Start();
        Assert.Equal(StartupPhase.PackageOffer, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_19, driver.LastLoadInfo);
        Assert.Equal(0, _h.Updates.CountRequests("1.0.1/filelist.txt"));
        // The phase changes before the view is attached, so the view has to be waited for.
        _h.RunUntil(() => driver.View!.Transform.Find("UpdateView(Clone)") is not null, "the update view");
        _h.RunFor(0.2);
        Assert.Equal(0, _h.HandOvers);

        var button = driver.View!.Transform.Find("UpdateView(Clone)/btn_Updatecr")!.GameObject;
        StartupHarness.Click(button);
        Assert.Equal(new[] { "https://example.invalid/get" }, _h.UrlsOpened);
        // Opening the page and quitting are separate steps; the quit takes further frames after
        // the click.
        _h.RunUntil(() => _h.Quit, "the quit after the offer");
    }

    /// <summary>
    /// The first row fails on the name, the other two on the address, which must be a web one. In
    /// all three the start-up goes on with the resource check as if there were no offer.
    /// </summary>
    [Theory]
    [InlineData("VASK_ANDROID", "https://example.invalid/get")]
    [InlineData("VASK_IOS", "file:///etc/passwd")]
    [InlineData("VASK_IOS", "itms-services://?action=download")]
    public void No_offer_without_an_ios_name_or_a_web_url_the_resource_check_runs(string sdkName, string url)
    {
        _h.Package.Define("SDKName", sdkName);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", Files("1.0.1", 1)).PackageOffer(sdkName, "1.1.0", url);
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Empty(_h.UrlsOpened);
        Assert.Equal(1, _h.Updates.CountRequests("1.0.1/filelist.txt"));
        // Without IOS in the name the offer file is not even requested. With it the file is read
        // once, and only then is its address refused.
        Assert.Equal(sdkName.Contains("IOS") ? 1 : 0, _h.Updates.CountRequests(sdkName + "_apkversion.txt"));
    }

    [Fact]
    public void A_replacement_script_bundle_is_fetched_by_its_crc_and_written_as_lua_main()
    {
        var bundle = FileLists.Content("scripts v2", 5000);
        var crc = FileLists.Crc(bundle);
        // A luamain line gives the path below the version's folder and the CRC the bytes must
        // have. The bundle is served under its own name, outside the file list that AddVersion
        // writes.
        _h.Server.CheckList("luamain,Android/lua/lua_v2.ab," + crc + "\n").ServerVersion("1.0.1")
            .AddVersion("1.0.1", Files("1.0.1", 1)).Bytes("1.0.1/Android/lua/lua_v2.ab", bundle);
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        // Whatever the name on the server, the bundle lands under lua_main.ab. It stays out of the
        // file list.
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(_h.OutDir, "Android/lua/lua_main.ab")));
        Assert.DoesNotContain("lua_main", _h.OutFile("filelist.txt"));
    }

    /// <summary>
    /// Each fault stops at a different step: no file to fetch, bytes that fail the CRC, and a path
    /// that is refused. Each has its own message, with the path from the check list added.
    /// </summary>
    [Theory]
    [InlineData("missing", "FIRST_MSG_12")]
    [InlineData("corrupt", "FIRST_MSG_13")]
    [InlineData("outside", "FIRST_MSG_20")]
    public void A_failed_replacement_script_bundle_halts_the_hand_over(string fault, string message)
    {
        var bundle = FileLists.Content("scripts v2", 5000);
        var path = fault == "outside" ? "../lua_v2.ab" : "Android/lua/lua_v2.ab";
        _h.Server.CheckList("luamain," + path + "," + FileLists.Crc(bundle) + "\n").ServerVersion("1.0.1").AddVersion("1.0.1", Files("1.0.1", 1));
        // For the outside case the bundle is put exactly where the path leads from the version's
        // folder, 1.0.1/../lua_v2.ab, so the halt comes from the path rule and not from a missing
        // file.
        if (fault != "missing") _h.Server.Bytes(fault == "outside" ? "lua_v2.ab" : "1.0.1/" + path, bundle);
        if (fault == "corrupt") _h.Updates.Inject("1.0.1/" + path, new UpdateFault { Corrupt = true });
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        // Attribute arguments must be constants, so the row carries the field's name. The field is
        // read after the run, when the language text has been loaded.
        var text = (string)typeof(FirstLang).GetField(message)!.GetValue(null)!;
        Assert.Equal(text + path, driver.LastLoadInfo);
        Assert.Equal(0, _h.HandOvers);
        Assert.False(File.Exists(Path.Combine(_h.DataDir, "lua_main.ab")));
    }

    [Fact]
    public void The_native_start_message_with_the_scramble_key_restarts_the_boot_over_a_scrambled_package()
    {
        // The same key appears twice in different notation: 0x5A is 5 * 16 + 10 = 90, the decimal
        // number in the native message below.
        _h.Package.XorKey = 0x5A;
        var files = Files("1.0.1", 2);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        // The message has to be sent between this call and the first frames; without the key the
        // scrambled package files could not be read.
        var driver = _h.Start();
        // The native layer's start message arrives in the first frame, before any file is read.
        Moonshell.Engine.NativeMessages.Send("UpdateWork", "IosBackShell", "InitSdkVask;90");
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(0x5A, FirstUtil.XorKey);
        // These texts come out right only if the package files were unscrambled with the key.
        Assert.Equal("1.0.0", _h.OutFile("packversion.txt"));
        Assert.Equal("version=1.0.0\n", _h.OutFile("version.txt"));
        Assert.Equal("获取版本信息失败", FirstLang.FIRST_MSG_4);
        Assert.NotNull(FirstUtil.FontAb);
        Assert.NotNull(FirstUtil.BgLoading);
        // The boot began twice, so anything the first attempt left would appear double: a second
        // EventSystem here, or a second view under the same parent below. Both scenes are
        // searched, as the object may be in either.
        Assert.Single(_h.World.ActiveScene.GetRootGameObjects().Concat(_h.World.PersistentScene.GetRootGameObjects()), g => g.Name == "EventSystem");
        Assert.Single(driver.View!.Transform.Parent!.Children);
        Assert.All(files.Keys, p => Assert.True(_h.OutExists(p)));
        Assert.Empty(_h.Errors);
    }

    /// <summary>
    /// Creates the file's folder and hands the same path back, so it can wrap the path inside a
    /// write call; File.WriteAllBytes does not create folders itself. A folder that already exists
    /// is no error.
    /// </summary>
    internal static string Dir(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
