/*
 * Checks when bundles are closed and when they stay open. Each load through the Load helper adds a
 * reference and each UnloadAsset takes one away; the release that reaches zero closes the bundle
 * and then those dependencies that nothing else needs. Shader bundles are exempt, and UnloadAsset1
 * closes without regard to the count.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.resources;

public sealed class ResourceUnloadTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Asks for the whole bundle (type 1) and waits for it. A repeated call is answered from the
    /// cache but still adds a reference, so it needs a matching unload.
    /// </summary>
    private AssetBundle Load(string path)
    {
        object? loaded = null;
        _f.Manager.LoadAsset(path, (o, _) => loaded = o ?? "null", 1);
        Assert.True(_f.Pump(() => loaded is not null));
        return Assert.IsType<AssetBundle>(loaded);
    }

    /// <summary>
    /// Both ui bundles need dep/d.ab, but just ui/a.ab needs the shader bundle. Starts the fixture
    /// as well, so it has to run before Load.
    /// </summary>
    private void StartWithSharedDependencies()
    {
        _f.AddBundle(Place.Package, "dep/d.ab", null, BundleAsset.Text("D", "shared"));
        _f.AddBundle(Place.Package, "shader/s.ab", null, BundleAsset.ShaderAsset("s", "Test/Kept"));
        _f.AddBundle(Place.Package, "ui/a.ab", new[] { "dep/d.ab", "shader/s.ab" }, BundleAsset.Text("A", "a"));
        _f.AddBundle(Place.Package, "ui/b.ab", new[] { "dep/d.ab" }, BundleAsset.Text("B", "b"));
        _f.Start();
    }

    [Fact]
    public void The_last_release_closes_the_bundle_and_the_dependencies_no_other_bundle_needs_but_never_a_shader_bundle()
    {
        StartWithSharedDependencies();
        var m = _f.Manager;
        var a = Load("UI/A");
        Load("UI/A");
        var b = Load("UI/B");
        var d = (AssetBundle)m.haveLoadDic["dep/d.ab"];
        var s = (AssetBundle)m.haveLoadDic["shader/s.ab"];
        Assert.Equal(2, m.GetRefCount("ui/a.ab"));

        m.UnloadAsset("UI/A");
        Assert.False(a.IsUnloaded);
        Assert.Equal(1, m.GetRefCount("ui/a.ab"));

        m.UnloadAsset("UI/A");
        Assert.True(a.IsUnloaded);
        Assert.False(m.haveLoadDic.ContainsKey("ui/a.ab"));
        // ui/b.ab still needs the shared dependency, so it closes only after that bundle is
        // released below.
        Assert.False(d.IsUnloaded);

        m.UnloadAsset("UI/B");
        Assert.True(b.IsUnloaded);
        Assert.True(d.IsUnloaded);
        Assert.False(m.haveLoadDic.ContainsKey("dep/d.ab"));
        Assert.False(s.IsUnloaded);
        Assert.NotNull(Shader.Find("Test/Kept"));

        // Asked for again, it is opened again.
        var again = Load("UI/A");
        Assert.NotSame(a, again);
        Assert.False(again.IsUnloaded);
    }

    [Fact]
    public void A_dependency_that_a_caller_holds_directly_stays_until_that_caller_releases_it()
    {
        StartWithSharedDependencies();
        var m = _f.Manager;
        // The direct load gives the dependency a reference of its own, which outlives the release
        // of UI/B.
        var d = Load("dep/d.ab");
        Load("UI/B");

        m.UnloadAsset("UI/B");
        Assert.False(d.IsUnloaded);

        m.UnloadAsset("dep/d.ab");
        Assert.True(d.IsUnloaded);
    }

    [Fact]
    public void UnloadAsset1_closes_at_once_and_a_released_single_asset_only_leaves_the_cache()
    {
        StartWithSharedDependencies();
        var m = _f.Manager;
        var a = Load("UI/A");
        Load("UI/A");
        m.UnloadAsset1("UI/A");
        Assert.True(a.IsUnloaded);
        Assert.False(m.haveLoadDic.ContainsKey("ui/a.ab"));
        // The count stays at 2: the forced close removes the bundle and its cache entry but does
        // not touch the references.
        Assert.Equal(2, m.GetRefCount("ui/a.ab"));

        object? text = null;
        // With type 0 the caller holds the asset, not the bundle. Releasing it drops the cache
        // entry, while the text object stays alive and no bundle is left open.
        m.LoadAsset("UI/B", (o, _) => text = o, 0);
        Assert.True(_f.Pump(() => text is not null));
        m.UnloadAsset("UI/B");
        Assert.False(m.haveLoadDic.ContainsKey("ui/b.ab"));
        Assert.True(EngineObject.IsAlive((TextAsset)text!));
        Assert.Null(AssetBundle.GetLoadedAssetBundle("ui/b.ab"));
    }
}
