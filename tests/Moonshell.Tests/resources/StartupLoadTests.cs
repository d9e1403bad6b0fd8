/*
 * Checks the start-up sequence: the definition file, the manifest, the common assets and the two
 * script bundles are loaded, and the init callback runs once when they are done. Tests lay out the
 * files, start the fixture and watch InitCalls, LuaBundleCount, Halts and the reports. With
 * waitForInit: false, Start hands back control before the callback, so a test can observe the
 * steps in between or a start that does not finish. Script texts end up in the static
 * MainLua.LuaDic.
 */
using System.Text;
using Moonshell.DevServer.Update;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.resources;

public sealed class StartupLoadTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose()
    {
        // The message is static and one of the tests sets it, so it is reset here to keep it from
        // reaching later tests.
        FirstLang.FIRST_MSG_12 = "";
        _f.Dispose();
    }

    [Fact]
    public void The_start_up_loads_read_the_definition_the_manifest_the_common_assets_and_unmask_the_scripts_then_call_back_once()
    {
        // The two script bundles come from different places, so the start has to look up each one
        // separately.
        _f.AddLuaBundle(Place.Package, "lua/lua_main", ("LuaStart", "require 'game'"), ("game", "return 1"));
        _f.AddLuaBundle(Place.Downloaded, "lua/lua_config", ("cfg_item", "return { sword = 1 }"));
        // ui/y.ab itself is not added, because the test reads the dependency from the manifest and
        // does not open the bundle.
        _f.AddBundle(Place.Package, "ui/x.ab", new[] { "ui/y.ab" }, BundleAsset.Text("X", "x"));
        _f.Start(waitForInit: false);
        var m = _f.Manager;

        Assert.True(_f.Pump(() => _f.InitCalls > 0));
        // Pump stops at the first callback; the extra time gives a wrongly repeated one the chance
        // to show up.
        _f.Settle(0.2);
        Assert.Equal(1, _f.InitCalls);
        // Ordinal order puts capital letters first, hence "LuaStart" before "cfg_item".
        Assert.Equal(new[] { "LuaStart", "cfg_item", "game" }, MainLua.LuaDic.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("return { sword = 1 }", MainLua.LuaDic["cfg_item"].Text);
        Assert.Equal(2, m.LuaBundleCount);
        Assert.Equal("Demo", GameDefine.GameName);
        Assert.Equal(7, GameDefine.tempAgentId);
        Assert.Equal(new[] { "ui/y.ab" }, m.manifest!.GetAllDependencies("ui/x.ab"));
        // The common assets stay cached as open bundles, so the lookup below finds the font asset
        // although this test did not request it.
        Assert.IsType<AssetBundle>(m.haveLoadDic["prefab/ui/common/fontprefab.ab"]);
        Assert.IsType<AssetBundle>(m.haveLoadDic["shader/ui/ui-default-gray.ab"]);
        Assert.Equal("fonts", m.LoadExistsAsset<TextAsset>("Prefab/UI/Common/FontPrefab")!.Text);
        Assert.True(_f.Logged("finish Manifest"));
        Assert.True(_f.Logged("CommonFirstLoad"));
        Assert.True(_f.Logged("Util.GetStreamingAssetsPath()+Util.GetTargetPath())" + Util.GetStreamingAssetsPath() + "Android"));
        Assert.Empty(_f.ReportList());
        // The script bundles were read and closed; only their texts stay.
        Assert.Null(AssetBundle.GetLoadedAssetBundle("lua/lua_main.ab"));
    }

    [Fact]
    public void Script_bundles_arriving_before_the_common_assets_wait_for_them_and_the_callback_runs_once()
    {
        // The bundle is placed on the server because the stall can be injected there.
        _f.AddBundle(Place.Server, "prefab/ui/common/fontprefab.ab", null, BundleAsset.Text("FontPrefab", "fonts"));
        // The common assets are held until both script bundles are in, however long those take.
        var scriptsIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _f.Files.Inject($"{ResourceFixture.Version}/Android/prefab/ui/common/fontprefab.ab",
            new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallBeforeHeaders = true, StallReleasedBy = scriptsIn.Task });
        _f.Start(waitForInit: false);
        var m = _f.Manager;

        Assert.True(_f.Pump(() => m.LuaBundleCount == 2));
        // Both script bundles are in, but the callback must hold back until the common assets have
        // arrived too.
        Assert.Equal(0, _f.InitCalls);
        scriptsIn.SetResult();
        Assert.True(_f.Pump(() => _f.InitCalls > 0));
        _f.Settle(0.2);
        Assert.Equal(1, _f.InitCalls);
    }

    [Fact]
    public void A_script_in_both_bundles_keeps_the_text_of_the_bundle_stored_last_and_a_server_only_bundle_is_fetched_and_stored()
    {
        _f.AddLuaBundle(Place.Server, "lua/lua_main", ("LuaStart", "main"), ("shared", "from main"));
        _f.AddLuaBundle(Place.Package, "lua/lua_config", ("shared", "from config"));
        // The delay makes lua_main arrive after lua_config, so its text for "shared" is stored
        // last and replaces the other.
        _f.Files.Inject($"{ResourceFixture.Version}/Android/lua/lua_main.ab", new UpdateFault { Stall = TimeSpan.FromSeconds(0.4), StallBeforeHeaders = true });
        _f.Start();

        Assert.Equal("from main", MainLua.LuaDic["shared"].Text);
        // A bundle fetched from the server is written to the output folder and entered in
        // sdFileDic.
        Assert.True(File.Exists(Path.Combine(_f.OutDir, "Android/lua/lua_main.ab")));
        Assert.True(ResourceManager.sdFileDic.ContainsKey("lua/lua_main.ab"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scrambled_package_is_unscrambled_but_a_writable_copy_of_the_definition_is_read_as_it_is(bool writableCopy)
    {
        _f.XorKey = 0x5A;
        // This copy is written as plain text straight into the output folder. Running it through
        // the key would garble it, and it must also win over the packaged file.
        if (writableCopy) File.WriteAllText(Path.Combine(_f.OutDir, "gameDefine.txt"), "productName=Downloaded");
        _f.AddPackageFile("gameDefine.txt", Encoding.UTF8.GetBytes("productName=Packaged"));
        _f.AddBundle(Place.Package, "ui/scrambled.ab", null, BundleAsset.Text("Scrambled", "readable"));
        _f.Start();

        Assert.Equal(writableCopy ? "Downloaded" : "Packaged", GameDefine.GameName);
        // Scripts, manifest and the bundle below check that bundle files from the scrambled
        // package are unscrambled as well, not just the definition file.
        Assert.Equal("x = 1", MainLua.LuaDic["LuaStart"].Text);
        Assert.NotNull(_f.Manager.manifest);
        object? loaded = null;
        _f.Manager.LoadAsset("UI/Scrambled", (o, _) => loaded = o ?? "null", 0);
        Assert.True(_f.Pump(() => loaded is not null));
        Assert.Equal("readable", Assert.IsType<TextAsset>(loaded).Text);
    }

    [Fact]
    public void A_missing_definition_file_or_manifest_is_reported_with_its_url_and_the_loads_go_on()
    {
        _f.Start(waitForInit: false, withManifest: false, withDefine: false);
        Assert.True(_f.Pump(() => _f.InitCalls > 0));

        var root = Util.GetStreamingAssetsPathNoTarget();
        // Only the start of each text is compared, so whatever follows "File not found" is left
        // open. The definition lies directly under the root, the manifest in a file named like its
        // target folder.
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.LoadLocalFileFail
            && r.Text.StartsWith("Error Path:" + root + "gameDefine.txt||Error Msg:File not found", StringComparison.Ordinal));
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.LoadLocalFileFail
            && r.Text.StartsWith("Error Path:" + root + "Android/Android||Error Msg:File not found", StringComparison.Ordinal));
        Assert.False(_f.Logged("finish Manifest"));
        _f.Settle(0.1);
        Assert.Equal(1, _f.InitCalls);
        Assert.Equal("", GameDefine.GameName);
        // The start reached the callback without a manifest, so code that runs after it has to
        // cope with null here.
        Assert.Null(_f.Manager.manifest);
    }

    [Fact]
    public void A_script_bundle_that_cannot_be_fetched_halts_the_start_with_a_message_and_a_report()
    {
        FirstLang.FIRST_MSG_12 = "资源下载失败：";
        _f.App["Android/lua/lua_config.ab"] = "1"; // listed, but not in the package
        // Waiting for init would be pointless, since the callback does not come when a script
        // bundle is missing.
        _f.Start(waitForInit: false);

        Assert.True(_f.Pump(() => _f.Halts.Count > 0));
        _f.Settle(0.2);
        // The halt shows the message text followed by the script path without ".ab", and it
        // happens once.
        Assert.Equal(new[] { "资源下载失败：lua/lua_config" }, _f.Halts);
        Assert.Contains((ResourceReports.LoadLocalFileFail, "资源下载失败：lua/lua_config"), _f.ReportList());
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.DownNetResFail && r.Text.Contains("lua/lua_config.ab download error: File not found"));
        Assert.Equal(0, _f.InitCalls);
        // The other script bundle did load, so the count stops at 1 and the start does not
        // complete.
        Assert.Equal(1, _f.Manager.LuaBundleCount);
    }
}
