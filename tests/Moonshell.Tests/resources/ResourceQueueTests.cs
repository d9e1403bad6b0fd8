/*
 * Checks how load requests are queued, joined, answered and cached. A test adds its bundles,
 * starts the fixture, calls LoadAsset or LoadMultAssets, and then uses Pump to run until a
 * condition holds. The state between a request and the first Pump matters: it shows what is
 * loading, what is waiting, and which answers came straight from the cache. Callbacks receive the
 * asset and the path as it was requested, while loadingDic and haveLoadDic are keyed by the
 * lower-case bundle name.
 */
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.resources;

public sealed class ResourceQueueTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Also acts as a check: a null or an object of another type fails the test here.
    /// </summary>
    private static string TextOf(object? obj) => Assert.IsType<TextAsset>(obj).Text;

    [Fact]
    public void Two_requests_for_one_bundle_start_one_load_and_both_are_answered_in_order()
    {
        _f.AddBundle(Place.Package, "ui/panel.ab", null, BundleAsset.Text("Panel", "panel text"));
        _f.Start();
        var m = _f.Manager;
        var order = new List<string>();

        // The second request finds the bundle already loading and joins it, so one slot and one
        // loadingDic entry serve both callbacks.
        m.LoadAsset("UI/Panel", (o, p) => order.Add("first " + TextOf(o) + " " + p), 0);
        m.LoadAsset("UI/Panel", (o, p) => order.Add("second " + TextOf(o) + " " + p), 0);

        Assert.Equal(1, ResourceManager.currentLoadNum);
        Assert.Single(m.loadingDic);
        Assert.True(_f.Pump(() => order.Count == 2));
        Assert.Equal(new[] { "first panel text UI/Panel", "second panel text UI/Panel" }, order);
        Assert.Equal(0, ResourceManager.currentLoadNum);
        // References are counted per request, not per load, so the joined request adds its own and
        // needs its own release.
        Assert.Equal(2, m.GetRefCount("ui/panel.ab"));
    }

    [Fact]
    public void A_cached_path_is_answered_before_LoadAsset_returns_and_type_1_then_type_0_gives_the_named_asset()
    {
        // The second asset makes the choice visible: type 0 has to pick "Icons", the last part of
        // the path, and not "Other".
        _f.AddBundle(Place.Package, "ui/icons.ab", null, BundleAsset.Text("Icons", "the icons"), BundleAsset.Text("Other", "x"));
        _f.Start();
        var m = _f.Manager;
        object? whole = null;
        m.LoadAsset("UI/Icons", (o, _) => whole = o, 1);
        Assert.True(_f.Pump(() => whole is not null));
        var bundle = Assert.IsType<AssetBundle>(whole);

        object? single = null;
        object? again = null;
        // There is no Pump after these calls, so the assertions hold only if both callbacks ran
        // before LoadAsset returned.
        m.LoadAsset("UI/Icons", (o, _) => single = o, 0);
        m.LoadAsset("UI/Icons", (o, _) => again = o, 1);

        Assert.Equal("the icons", TextOf(single));
        Assert.Same(bundle, again);
        // Taking a single asset out of the bundle must not close it, because the type 1 caller
        // still holds it.
        Assert.False(bundle.IsUnloaded);
    }

    [Fact]
    public void A_joined_request_is_answered_with_its_own_path_and_type()
    {
        _f.AddBundle(Place.Package, "ui/shared.ab", null, BundleAsset.Text("Shared", "shared text"));
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        // Both spellings lead to "ui/shared.ab", so they share one load. Path and type are kept
        // per request, which is why the first gets the bundle and the second the text.
        m.LoadAsset("ui/shared.ab", calls.Callback, 1);
        m.LoadAsset("UI/Shared", calls.Callback, 0);

        Assert.Single(m.loadingDic);
        Assert.True(_f.Pump(() => calls.Count == 2));
        Assert.IsType<AssetBundle>(calls.List[0].Obj);
        Assert.Equal("ui/shared.ab", calls.List[0].Path);
        Assert.Equal("shared text", TextOf(calls.List[1].Obj));
        Assert.Equal("UI/Shared", calls.List[1].Path);
    }

    [Fact]
    public void A_sixth_request_waits_and_starts_when_one_of_the_five_loads_finishes()
    {
        for (var i = 0; i < 7; i++)
            _f.AddBundle(Place.Server, $"q/b{i}.ab", null, BundleAsset.Text($"B{i}", $"text {i}"));
        // Four of the five first downloads stall until the sixth has started, so exactly one slot frees first.
        var sixthStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Bundle 0 is left without a stall, so it is the one that can finish first. The two
        // minutes are just an upper bound, since the task normally ends the stall much sooner.
        for (var i = 1; i < 5; i++)
            _f.Files.Inject($"{ResourceFixture.Version}/Android/q/b{i}.ab",
                new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallBeforeHeaders = true, StallReleasedBy = sixthStarted.Task });
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        for (var i = 0; i < 7; i++) m.LoadAsset($"Q/B{i}", calls.Callback, 0);

        // Seven requests against five slots leave 7 - 5 = 2 waiting, in request order and under
        // their requested paths.
        Assert.Equal(5, ResourceManager.currentLoadNum);
        Assert.Equal(new[] { "Q/B5", "Q/B6" }, m.LoadWaitingList);
        Assert.Equal(new[] { "Q/B5", "Q/B6" }, m.LoadWaitingDic.Keys.Order());

        Assert.True(_f.Pump(() => calls.Count >= 1));
        // When Q/B0 finishes, its slot goes to the head of the waiting list, Q/B5. The number of
        // running loads is therefore back at 5 and Q/B6 is the one left.
        Assert.Equal("Q/B0", calls.List[0].Path);
        Assert.Equal(new[] { "Q/B6" }, m.LoadWaitingList);
        Assert.True(m.loadingDic.ContainsKey("q/b5.ab"));
        Assert.Equal(5, ResourceManager.currentLoadNum);
        sixthStarted.SetResult();

        Assert.True(_f.Pump(() => calls.Count == 7));
        // Both sides are sorted because the order in which the remaining downloads finish is not
        // fixed.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => $"text {i}").Order(), calls.List.Select(c => TextOf(c.Obj)).Order());
        Assert.Equal(0, ResourceManager.currentLoadNum);
        Assert.Empty(m.LoadWaitingList);
    }

    [Fact]
    public void Dependencies_are_opened_first_in_manifest_order_so_references_into_them_resolve()
    {
        // The wall material names extra before base, but extra itself needs base. The expected
        // opening order is therefore base, then extra.
        _f.AddBundle(Place.Package, "tex/base.ab", null, BundleAsset.Texture("stone"));
        _f.AddBundle(Place.Server, "tex/extra.ab", new[] { "tex/base.ab" }, BundleAsset.Texture("moss"));
        _f.AddBundle(Place.Package, "mat/wall.ab", new[] { "tex/extra.ab", "tex/base.ab" },
            BundleAsset.Material("Wall", """{"shader":"UI/Default","textures":{"_MainTex":"tex/base.ab:stone","_Detail":"tex/extra.ab:moss"}}"""));
        _f.Start();
        var m = _f.Manager;
        object? loaded = null;

        // Turning null into a string lets Pump end on a failed load too; the type check below then
        // fails at once instead of the wait running out.
        m.LoadAsset("Mat/Wall", (o, _) => loaded = o ?? "null", 0);

        Assert.Equal(new[] { "tex/base.ab", "tex/extra.ab" }, m.manifest!.GetAllDependencies("mat/wall.ab"));
        Assert.True(_f.Pump(() => loaded is not null));
        var material = Assert.IsType<Material>(loaded);
        // The material refers to its textures as bundle name and asset name, so these resolve only
        // if both texture bundles were open when it was read.
        Assert.NotNull(material.GetTexture("_MainTex"));
        Assert.NotNull(material.GetTexture("_Detail"));
        Assert.IsType<AssetBundle>(m.haveLoadDic["tex/base.ab"]);
        Assert.IsType<AssetBundle>(m.haveLoadDic["tex/extra.ab"]);
        // The requested bundle has one reference and its dependency has none, although the
        // dependency is open and cached. Dependencies are kept by who needs them, not by this
        // count.
        Assert.Equal(1, m.GetRefCount("mat/wall.ab"));
        Assert.Equal(0, m.GetRefCount("tex/base.ab"));
        // The total is 2 because Tex/Extra is counted together with its one dependency, and the
        // progress is 2 as both are already loaded.
        Assert.Equal(2, m.InitProgressPaths(new[] { "Tex/Extra" }, 1));
        Assert.Equal(2, m.GetCurrProgress());
    }

    [Fact]
    public void LoadMultAssets_calls_back_per_item_and_once_at_the_end_and_ClearLuaCallBack_silences_everything()
    {
        _f.AddBundle(Place.Package, "m/a.ab", null, BundleAsset.Text("A", "a"));
        _f.AddBundle(Place.Package, "m/b.ab", null, BundleAsset.Text("B", "b"));
        _f.AddBundle(Place.Package, "m/c.ab", null, BundleAsset.Text("C", "c"));
        _f.AddBundle(Place.Package, "m/d.ab", null, BundleAsset.Text("D", "d"));
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        // With the last argument true there is one call for each of the three paths plus a closing
        // (null, null), four in all. The missing path comes first because it has nothing to load.
        m.LoadMultAssets(new[] { "M/A", "M/B", "M/Missing" }, calls.Callback, 0, true);
        Assert.True(_f.Pump(() => calls.Count == 4));
        Assert.Equal((null, "M/Missing"), calls.List[0]);
        // A and B may finish in either order, so their paths are sorted before the comparison.
        Assert.Equal(new[] { "M/A", "M/B" }, calls.List.Skip(1).Take(2).Select(c => c.Path).Order());
        Assert.Equal((null, null), calls.List[3]);

        var final = new ResourceFixture.Calls();
        // With false, the per-item call is left out and just the closing one remains. M/A is
        // cached, so it arrives without a Pump.
        m.LoadMultAssets(new[] { "M/A" }, final.Callback, 0, false);
        Assert.Equal(new (object?, string?)[] { (null, null) }, final.List);
        var empty = new ResourceFixture.Calls();
        // An empty list must still produce the closing call, or a caller waiting for it would
        // never continue.
        m.LoadMultAssets(Array.Empty<string>(), empty.Callback, 0, true);
        Assert.Equal(new (object?, string?)[] { (null, null) }, empty.List);

        // The Lua host going away drops what its scripts asked for; the loads still fill the cache.
        var host = new GameObject("MainController").AddComponent<MainLua>();
        var dropped = new ResourceFixture.Calls();
        // C and D have not been loaded yet, so their callbacks are still pending when the host is
        // destroyed.
        m.LoadMultAssets(new[] { "M/C" }, dropped.Callback, 0, true);
        m.LoadAsset("M/D", dropped.Callback, 0);
        EngineObject.DestroyImmediate(host.GameObject);
        // That no callback comes cannot be awaited as a condition, so the test lets the loads run
        // out and then looks.
        _f.Settle();
        Assert.Empty(dropped.List);
        Assert.True(m.haveLoadDic.ContainsKey("m/c.ab"));
        Assert.True(m.haveLoadDic.ContainsKey("m/d.ab"));
    }

    [Fact]
    public void LoadExistsAsset_finds_only_requested_or_registered_paths()
    {
        _f.AddBundle(Place.Package, "ui/font.ab", null, BundleAsset.Text("Font", "font data"));
        _f.AddBundle(Place.Package, "ui/later.ab", null, BundleAsset.Text("Later", "later"));
        _f.Start();
        var m = _f.Manager;
        object? loaded = null;
        // Type 1 keeps the whole bundle in the cache, which lets the lookups below return either
        // the bundle or the asset named after the path.
        m.LoadAsset("UI/Font", (o, _) => loaded = o, 1);
        Assert.True(_f.Pump(() => loaded is not null));

        Assert.Equal("font data", m.LoadExistsAsset<TextAsset>("UI/Font")!.Text);
        Assert.IsType<AssetBundle>(m.LoadExistsAsset<AssetBundle>("UI/Font"));
        // The lookup goes by the requested spelling. "ui/font.ab" is the same bundle, but nobody
        // asked for it under that name, so the path itself is reported as unknown.
        Assert.Null(m.LoadExistsAsset<TextAsset>("ui/font.ab"));
        Assert.Contains((ResourceReports.AssetNotExist, "找不到路径：ui/font.ab"), _f.ReportList());
        // Registering makes the path known without loading it. The lookup gets one step further
        // and fails on the bundle name instead, with a different message.
        m.InitProgressPaths(new[] { "UI/Later" }, 0);
        Assert.Null(m.LoadExistsAsset<TextAsset>("UI/Later"));
        Assert.Contains((ResourceReports.AssetNotExist, "找不到原始路径：ui/later.ab"), _f.ReportList());
        // Earlier reports are cleared so that the empty list below proves showError: false kept
        // this failure quiet.
        _f.ClearRecords();
        Assert.Null(m.LoadExistsAsset<TextAsset>("never", showError: false));
        Assert.Empty(_f.ReportList());

        // An asset added by hand can be found under its path without any request or bundle file,
        // until RemoveAsset takes it out again.
        var font = new TextAsset("gamefont", "ttf");
        m.MualAddAsset("lib/ttffont/gamefont.ab", font, 1);
        Assert.Same(font, m.LoadExistsAsset<TextAsset>("lib/ttffont/gamefont.ab"));
        m.RemoveAsset("lib/ttffont/gamefont.ab");
        Assert.Null(m.LoadExistsAsset<TextAsset>("lib/ttffont/gamefont.ab", false));
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_others_or_the_queue()
    {
        _f.AddBundle(Place.Package, "x/a.ab", null, BundleAsset.Text("A", "a"));
        _f.App["Android/x/gone.ab"] = "1234"; // listed, but the file is not in the package
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        // Both callbacks hang on the same load. The exception from the first has to be caught and
        // logged, so that the second is still answered.
        m.LoadAsset("X/A", (_, _) => throw new InvalidOperationException("script error"), 0);
        m.LoadAsset("X/A", calls.Callback, 0);
        Assert.True(_f.Pump(() => calls.Count == 1));
        Assert.True(_f.Logged("script error"));

        // A callback that asks again for what just failed starts a fresh load instead of joining
        // the finished one and never being answered.
        m.LoadAsset("X/Gone", (o, _) => m.LoadAsset("X/Gone", calls.Callback, 0), 0);
        // The count reaches 2 through the inner request alone, since the outer callback records
        // nothing itself.
        Assert.True(_f.Pump(() => calls.Count == 2));
        Assert.Equal((null, "X/Gone"), calls.List[1]);
        Assert.Contains((ResourceReports.LoadLocalFileFail, "Error Path:X/Gone"), _f.ReportList());
        // A failed load has to give its slot back just like a successful one, otherwise the queue
        // would slowly run out of slots.
        Assert.Equal(0, ResourceManager.currentLoadNum);
    }
}
