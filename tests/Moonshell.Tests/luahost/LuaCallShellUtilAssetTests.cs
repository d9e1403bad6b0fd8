/*
 * Calls LuaCallShellUtil from Lua scripts against the bundle manager of a ResourceFixture. A test
 * adds the bundles it needs, starts the fixture and only then creates the script host. Loads
 * report through Lua callbacks that fill globals, and Pump keeps the manager running until those
 * globals show the expected state. The getters, the progress count and the unloading are then
 * checked on what was loaded.
 */
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Tests.resources;

namespace Moonshell.Tests.luahost;

/// <summary>The asset forwarders of the scripts' toolbox, called from Lua against a real bundle manager.</summary>
public sealed class LuaCallShellUtilAssetTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the smallest prefab these tests need, a root with a name. The name goes into the JSON
    /// unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static BundleAsset Prefab(string name) =>
        new(name, BundleAssetTypes.Prefab, Encoding.UTF8.GetBytes("{\"format\":1,\"root\":{\"name\":\"" + name + "\"}}"), ".prefab");

    private static string[] Strings(ScriptHost s, string global) =>
        s.Host.Env!.Texts(global);

    [Fact]
    public void Loads_from_a_script_call_back_into_lua_and_the_loaded_assets_are_then_at_hand()
    {
        _f.AddBundle(Place.Package, "ui/login.ab", null, Prefab("Login"));
        _f.AddBundle(Place.Package, "ui/bg.ab", null, BundleAsset.Texture("bg", 4, 2));
        _f.AddBundle(Place.Package, "ui/mat.ab", null, BundleAsset.Material("mat", """{"shader":"UI/Default"}"""));
        _f.Start();
        using var s = new ScriptHost();
        s.Run("""
            got = {}
            LuaCallShellUtil.LoadAsset('UI/Login', function(obj, path) got[#got + 1] = path .. ' ' .. obj.Name end, 0)
            LuaCallShellUtil.LoadMultAssets({ 'UI/Bg', 'UI/Mat' }, function(obj, path)
              got[#got + 1] = tostring(path)
            end, 0, true)
            inFlight = LuaCallShellUtil.CurrDownNum()
            """);
        // Three bundles are on their way: Login, Bg and Mat. The number is taken in the same
        // script run that started them, before Pump lets any finish.
        Assert.Equal(3, Convert.ToInt32(s["inFlight"]));
        // Four entries for three assets: one for each asset, and one closing call for the list,
        // which has no path.
        Assert.True(_f.Pump(() => Strings(s, "got").Length == 4));
        var got = Strings(s, "got");
        Assert.Contains("UI/Login Login", got);
        // The two list items may finish in either order, so they are picked out by prefix and
        // sorted before the comparison.
        Assert.Equal(new[] { "UI/Bg", "UI/Mat" }, got.Where(g => g.StartsWith("UI/B") || g.StartsWith("UI/M")).Order());
        // The entry without a path comes last, so the closing call follows the calls for the
        // single items.
        Assert.Equal("nil", got[^1]);

        // These getters return at once because the assets are already loaded. UI/Nothing was never
        // added, so GetGO gives nil and the manager reports the path as missing.
        s.Run("""
            go = LuaCallShellUtil.GetGO('UI/Login')
            tex = LuaCallShellUtil.GetTexture2D('UI/Bg')
            anyTex = LuaCallShellUtil.GetTexture('UI/Bg')
            mat = LuaCallShellUtil.GetMaterial('UI/Mat')
            missing = LuaCallShellUtil.GetGO('UI/Nothing')
            has = LuaCallShellUtil.ContainAsset('ui/login')
            hasNot = LuaCallShellUtil.ContainAsset('ui/nothing')
            """);
        Assert.Equal("Login", Assert.IsType<GameObject>(s["go"]).Name);
        Assert.Equal(4, Assert.IsType<Texture2D>(s["tex"]).Width);
        Assert.Same(s["tex"], s["anyTex"]);
        Assert.IsType<Material>(s["mat"]);
        Assert.Null(s["missing"]);
        Assert.Contains((ResourceReports.AssetNotExist, "找不到路径：UI/Nothing"), _f.ReportList());
        Assert.Equal(true, s["has"]);
        Assert.Equal(false, s["hasNot"]);
    }

    [Fact]
    public void An_empty_or_missing_list_calls_back_once_at_once_and_without_a_callback_nothing_happens()
    {
        _f.Start();
        using var s = new ScriptHost();
        // The count is taken in the same script, so the callbacks must have run before
        // LoadMultAssets returned. The third call has no callback and adds nothing, which leaves
        // 2.
        s.Run("""
            calls = {}
            LuaCallShellUtil.LoadMultAssets({}, function(obj, path) calls[#calls + 1] = tostring(obj) .. ' ' .. tostring(path) end, 0, true)
            LuaCallShellUtil.LoadMultAssets(nil, function(obj, path) calls[#calls + 1] = 'nil list' end, 1, false)
            LuaCallShellUtil.LoadMultAssets({}, nil, 0, true)
            count = #calls
            """);
        Assert.Equal(2, Convert.ToInt32(s["count"]));
        Assert.Equal(new[] { "nil nil", "nil list" }, Strings(s, "calls"));
    }

    [Fact]
    public void Progress_paths_count_bundles_with_their_dependencies_and_loads_move_the_progress()
    {
        _f.AddBundle(Place.Package, "lib/base.ab", null, BundleAsset.Text("base", "b"));
        _f.AddBundle(Place.Package, "ui/shop.ab", new[] { "lib/base.ab" }, BundleAsset.Text("Shop", "s"));
        _f.Start();
        using var s = new ScriptHost();
        // One path is asked for but the total is 2, because ui/shop.ab depends on lib/base.ab and
        // both bundles are counted.
        s.Run("total = LuaCallShellUtil.InitProgressPaths({ 'UI/Shop' }, 0) before = LuaCallShellUtil.GetCurrProgress()");
        Assert.Equal(2, Convert.ToInt32(s["total"]));
        Assert.Equal(0, Convert.ToInt32(s["before"]));
        s.Run("done = false LuaCallShellUtil.LoadAsset('UI/Shop', function() done = true end)");
        Assert.True(_f.Pump(() => Equals(s["done"], true)));
        // Loading the shop also loaded its dependency, so the progress moves from 0 to the full
        // total of 2.
        Assert.Equal(2, Convert.ToInt32(s.Eval("LuaCallShellUtil.GetCurrProgress()")));

        var info = Assert.IsType<HotUpdateInfo>(s.Eval("LuaCallShellUtil.GetHotUpdateInfo()"));
        Assert.Equal(_f.Manager.updateInfo.AllCount, info.AllCount);
        // The script names the asset path, while haveLoadDic is keyed by the lower-case bundle
        // file name.
        s.Run("LuaCallShellUtil.UnloadAsset('UI/Shop')");
        Assert.False(_f.Manager.haveLoadDic.ContainsKey("ui/shop.ab"));
    }
}
