/*
 * Opens the bundles built by BundleKit and checks that assets, references, dependencies and scenes
 * come back as written, and what closing a bundle does to them. Tests go through Open or
 * OpenAsync, then load by name and compare values, or compare identity with Assert.Same where two
 * routes should reach one object. Bundles that others refer to are opened first: lib, then common,
 * then login or town. Open bundles are global, so the constructor resets the world before each
 * test.
 */
using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Tests.Assets;

public sealed class BundleRoundTripTests : IClassFixture<BundleRoundTripTests.Built>
{
    /// <summary>
    /// Wraps the kit so that xUnit builds it once per test class and disposes it after the last
    /// test. BadBundleTests uses this type too and gets an instance of its own.
    /// </summary>
    public sealed class Built : IDisposable
    {
        public BundleKit Kit { get; } = new();
        public void Dispose() => Kit.Dispose();
    }

    private readonly BundleKit _kit;

    /// <summary>
    /// Runs before each test and clears what the previous one left open; otherwise opening
    /// "ui/common.ab" again would be refused. The kit itself is shared and must not be altered.
    /// </summary>
    public BundleRoundTripTests(Built built)
    {
        _kit = built.Kit;
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    private static AssetBundle OpenAsync(string path)
    {
        var request = AssetBundle.LoadFromFileAsync(path);
        // A request must not be complete on return; it finishes while the runner steps the engine,
        // within ten seconds.
        Assert.False(request.IsDone);
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.AssetBundle);
        return request.AssetBundle!;
    }

    /// <summary>
    /// Turns a null result into a failure that names the bundle, so tests can use the result
    /// without a check.
    /// </summary>
    private AssetBundle Open(string name) => AssetBundle.LoadFromFile(_kit.BundlePath(name)) ?? throw new Xunit.Sdk.XunitException($"{name} did not open");

    [Fact]
    public void An_async_open_gives_every_kind_of_asset_typed()
    {
        // Needed for the "_Detail" texture of the material further down, which lives in this
        // bundle.
        var baseBundle = Open("lib/base.ab");
        var common = OpenAsync(_kit.BundlePath("ui/common.ab"));

        Assert.Equal("ui/common.ab", common.Name);
        Assert.False(common.IsStreamedSceneAssetBundle);
        Assert.Equal(new[] { "lib/base.ab" }, common.Dependencies);
        // Ordinal order puts capitals first, so "Glow" (the material) comes before "blob", and
        // stays distinct from "glow" (the shader). The atlas counts as one name; its sprites are
        // not listed.
        Assert.Equal(new[] { "Glow", "blob", "click", "gamefont", "glow", "icon", "notes", "photo", "sheet" }, common.GetAllAssetNames().Order(StringComparer.Ordinal));

        Assert.Equal("hello 你好", common.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, common.LoadAsset<TextAsset>("blob")!.Bytes);
        Assert.Equal(AssetFiles.FontHeader(), common.LoadAsset<Font>("gamefont")!.Data);
        var clip = common.LoadAsset<AudioClip>("click")!;
        Assert.Equal("wav", clip.Format);
        // The 100 the kit asks for plus the 44 bytes of a plain WAV header.
        Assert.Equal(144, clip.Data.Length);

        var photo = common.LoadAsset<Texture2D>("photo")!;
        Assert.Equal((2, 3), (photo.Width, photo.Height));
        // Loading again, even without a type, hands back the same object and not a second texture.
        Assert.Same(photo, common.LoadAsset("photo"));

        var icon = common.LoadAsset<Sprite>("icon")!;
        Assert.Equal(new Rect(0, 0, 4, 2), icon.Rect);
        Assert.Equal(new Vector2(0.5f, 0), icon.Pivot);
        Assert.Equal(32f, icon.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 0, 1, 0), icon.Border);
        Assert.Equal(FilterMode.Point, icon.Texture.FilterMode);
        // One asset name serves two types: asked for as a texture, the sprite gives the texture it
        // draws from.
        Assert.Same(icon.Texture, common.LoadAsset<Texture2D>("icon"));

        var atlas = common.LoadAsset<SpriteAtlas>("sheet")!;
        Assert.Equal(2, atlas.SpriteCount);
        var ok = common.LoadAsset<Sprite>("sheet#ok")!;
        Assert.Same(atlas.GetSprite("ok"), ok);
        Assert.Equal(new Rect(0, 0, 8, 8), ok.Rect);
        Assert.Equal(Vector2.Zero, ok.Pivot);
        // Neighbouring pixels differ in colour, so an image shifted sideways by one pixel would
        // fail here.
        Assert.Equal(BundleKit.Blue, ok.Texture.GetPixel(0, 0));
        Assert.Equal(BundleKit.Red, ok.Texture.GetPixel(1, 0));
        var cancel = atlas.GetSprite("cancel")!;
        Assert.Equal((50f, new Vector4(1, 2, 3, 4)), (cancel.PixelsPerUnit, cancel.Border));

        var shader = common.LoadAsset<Shader>("glow")!;
        Assert.Equal(("Test/Glow", 2500, 2), (shader.Name, shader.RenderQueue, shader.PassCount));
        // Loading the shader makes it findable by its declared name, which is also how the
        // material refers to it.
        Assert.Same(shader, Shader.Find("Test/Glow"));

        var material = common.LoadAsset<Material>("Glow")!;
        Assert.Same(shader, material.Shader);
        Assert.Equal(3100, material.RenderQueue);
        // From "#FF000080": FF is 255 / 255 = 1, and 80 is 128 / 255, about 0.502, as alpha.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), material.Color);
        Assert.Equal(new Color(0, 1, 0, 1), material.GetColor("_Rim"));
        Assert.Equal(2.5f, material.GetFloat("_Power"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wave"));
        Assert.Equal(new Vector2(0.5f, 0), material.MainTextureOffset);
        Assert.Same(photo, material.MainTexture);
        Assert.Same(baseBundle.LoadAsset<Texture2D>("noise"), material.GetTexture("_Detail"));

        Assert.Equal(new[] { "blob", "notes" }, common.LoadAllAssets<TextAsset>().Select(t => t.Name).Order(StringComparer.Ordinal));
        // Sprites inside the atlas are included, under their own names without the "sheet#"
        // prefix.
        Assert.Equal(new[] { "cancel", "icon", "ok" }, common.LoadAllAssets<Sprite>().Select(s => s.Name).Order(StringComparer.Ordinal));
        Assert.Contains(common, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_from_memory_gives_the_same_assets()
    {
        var common = AssetBundle.LoadFromMemory(File.ReadAllBytes(_kit.BundlePath("ui/common.ab")));

        Assert.NotNull(common);
        Assert.Equal("ui/common.ab", common!.Name);
        Assert.Equal("hello 你好", common.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal(BundleKit.Blue, common.LoadAsset<SpriteAtlas>("sheet")!.GetSprite("ok")!.Texture.GetPixel(0, 0));
        // There is no path to report, so the origin says memory instead.
        Assert.StartsWith("memory", common.Origin);
    }

    [Fact]
    public void The_manifest_names_the_dependencies_in_load_order()
    {
        var manifestBundle = AssetBundle.LoadFromFile(_kit.BundlePath("Android"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // Closing without destroying leaves the manifest usable, which all the checks below depend
        // on.
        manifestBundle.Unload(false);

        Assert.False(manifest.IsDestroyed);
        Assert.Equal("Android", manifest.Target);
        Assert.Equal(new[] { "lib/base.ab", "scenes/town.ab", "ui/common.ab", "ui/login.ab" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "lib/base.ab", "ui/common.ab" }, manifest.GetAllDependencies("ui/login.ab"));
        Assert.Equal(new[] { "ui/common.ab" }, manifest.GetDirectDependencies("ui/login.ab"));
        // The scene refers only to "ui/common.ab"; the base bundle comes in through the material
        // there, and is listed first because it has to be open first.
        Assert.Equal(new[] { "lib/base.ab", "ui/common.ab" }, manifest.GetAllDependencies("scenes/town.ab"));
        Assert.Empty(manifest.GetAllDependencies("lib/base.ab"));
        // 32 lowercase hex digits, that is 128 bits. The value itself is not pinned, since it may
        // change with the content.
        Assert.Matches("^[0-9a-f]{32}$", manifest.GetAssetBundleHash("ui/login.ab"));

        // Opening in that order makes every reference of the prefab resolve.
        foreach (var dep in manifest.GetAllDependencies("ui/login.ab")) Open(dep);
        var panel = Open("ui/login.ab").LoadAsset<ProbePanel>("Login")!;
        Assert.NotNull(panel.icon);
        Assert.NotNull(panel.material!.GetTexture("_Detail"));
    }

    [Fact]
    public void A_prefab_resolves_references_into_its_own_and_other_open_bundles()
    {
        var baseBundle = Open("lib/base.ab");
        var common = Open("ui/common.ab");
        var login = Open("ui/login.ab");

        var root = login.LoadAsset<GameObject>("Login")!;
        var panel = root.GetComponent<ProbePanel>()!;

        // Asking for a component type gives the one on the loaded prefab's root, not on a fresh
        // copy.
        Assert.Same(panel, login.LoadAsset<ProbePanel>("Login"));
        // Identity is compared, not values: a reference across bundles must reach the very object
        // that bundle hands out, or textures would exist twice in memory.
        Assert.Same(common.LoadAsset<Sprite>("sheet#ok"), panel.icon);
        Assert.Same(common.LoadAsset<Sprite>("icon"), panel.sprites[0]);
        Assert.Same(common.LoadAsset<Sprite>("sheet#cancel"), panel.sprites[1]);
        Assert.Same(common.LoadAsset<Texture2D>("photo"), panel.picture);
        Assert.Same(common.LoadAsset<Material>("Glow"), panel.material);
        Assert.Same(baseBundle.LoadAsset<Texture2D>("noise"), panel.material!.GetTexture("_Detail"));
        Assert.Same(common.LoadAsset<Font>("gamefont"), panel.font);
        Assert.Same(common.LoadAsset<AudioClip>("click"), panel.sound);
        Assert.Equal("read me", panel.notes!.Text);
    }

    [Fact]
    public void A_reference_into_a_bundle_that_is_not_open_stays_empty_with_a_log_line()
    {
        using var log = new AssetFiles.LogCapture();
        var login = Open("ui/login.ab");

        // A missing dependency does not fail the load. References into the closed bundle stay
        // null, while "readme" lies in the login bundle itself and resolves.
        var panel = login.LoadAsset<ProbePanel>("Login")!;

        Assert.Null(panel.icon);
        Assert.Null(panel.material);
        Assert.Equal("read me", panel.notes!.Text);
        Assert.True(log.Has("bundle 'ui/common.ab' is not open"), log.All);
        // The line names both the asset and the field, so a broken reference can be traced to its
        // source.
        Assert.Contains(log.Lines, l => l.Text.Contains("ui/login.ab:Login") && l.Text.Contains("icon"));
    }

    [Fact]
    public void Unloading_without_destroying_keeps_loaded_objects_and_frees_the_name()
    {
        var common = Open("ui/common.ab");
        var photo = common.LoadAsset<Texture2D>("photo")!;

        common.Unload(false);

        Assert.False(photo.IsDestroyed);
        Assert.True(common.IsDestroyed);
        Assert.DoesNotContain(common, AssetBundle.GetAllLoadedAssetBundles());
        using (var log = new AssetFiles.LogCapture())
        {
            // The closed bundle object can still be called, but answers with null and a log line
            // instead of throwing.
            Assert.Null(common.LoadAsset<Texture2D>("photo"));
            Assert.True(log.Has("unloaded"), log.All);
        }
        var again = Open("ui/common.ab");
        // The name is free again, and the reopened bundle loads its own texture without finding
        // the one that outlived the first.
        Assert.NotSame(photo, again.LoadAsset<Texture2D>("photo"));
    }

    [Fact]
    public void Unloading_with_destroying_destroys_what_was_loaded_but_keeps_scene_instances()
    {
        Open("lib/base.ab");
        var common = Open("ui/common.ab");
        var login = Open("ui/login.ab");
        var prefab = login.LoadAsset<GameObject>("Login")!;
        var material = common.LoadAsset<Material>("Glow")!;
        var atlas = common.LoadAsset<SpriteAtlas>("sheet")!;
        // The copy must be made before the unload. It belongs to the active scene and not to the
        // bundle, which is why it survives below.
        var instance = EngineObject.Instantiate(prefab);

        login.Unload(true);
        common.Unload(true);

        Assert.True(prefab.IsDestroyed);
        Assert.True(material.IsDestroyed);
        Assert.True(atlas.IsDestroyed);
        // The destroyed atlas still hands out its sprite, so the sprite's own state can be
        // checked; destruction reaches the parts too.
        Assert.True(atlas.GetSprite("ok")!.IsDestroyed);
        Assert.Null(Shader.Find("Test/Glow"));
        Assert.False(instance.IsDestroyed);
        Assert.True(instance.ActiveInHierarchy);
        Assert.Contains(instance, SceneManager.ActiveScene.GetRootGameObjects());
        Assert.Equal("OK", instance.Transform.Find("Body/Ok")!.GameObject.GetComponent<ProbeButton>()!.label);
    }

    [Fact]
    public void Opening_a_bundle_that_is_open_already_gives_null_and_a_log_line()
    {
        var first = Open("ui/common.ab");
        using var log = new AssetFiles.LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(_kit.BundlePath("ui/common.ab")));
        // Bytes in memory carry no file path, so the clash is found by the bundle's own name.
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(_kit.BundlePath("ui/common.ab"))));

        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("'ui/common.ab'") && l.Text.Contains("already open")));
        // The refused attempts must not replace or close the bundle that was open first.
        Assert.Same(first, AssetBundle.GetLoadedAssetBundle("ui/common.ab"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_scene_bundle_makes_its_scenes_loadable_until_it_is_unloaded()
    {
        Open("lib/base.ab");
        var common = Open("ui/common.ab");
        var town = OpenAsync(_kit.BundlePath("scenes/town.ab"));

        Assert.True(town.IsStreamedSceneAssetBundle);
        Assert.Equal(new[] { "scenes/town/Town.scene" }, town.GetAllScenePaths());
        // Stands for whatever was in the scene before, to show that loading a scene clears it
        // away.
        var leftover = new GameObject("Leftover");

        Assert.True(SceneManager.LoadScene("Town"));

        Assert.True(leftover.IsDestroyed);
        var roots = SceneManager.ActiveScene.GetRootGameObjects();
        // Roots keep the order of the source, which the indexes below rely on.
        Assert.Equal(new[] { "Town", "Sky" }, roots.Select(r => r.Name));
        Assert.True(roots[0].ActiveInHierarchy);
        Assert.False(roots[1].ActiveSelf);
        var panel = roots[0].GetComponent<ProbePanel>()!;
        // Exactly one: the component woke, and was not woken a second time while the scene was
        // being set up.
        Assert.Equal(1, panel.Awakes);
        Assert.Same(roots[0].Transform.Find("Gate")!.GameObject, panel.target);
        Assert.Same(common.LoadAsset<Texture2D>("photo"), panel.picture);
        // The same scene answers to its full path as well as its short name, and both must
        // disappear when the bundle is closed.
        Assert.True(SceneManager.LoadScene("scenes/town/Town.scene"));

        town.Unload(false);
        Assert.False(SceneManager.HasScene("Town"));
        Assert.False(SceneManager.HasScene("scenes/town/Town.scene"));
    }
}
