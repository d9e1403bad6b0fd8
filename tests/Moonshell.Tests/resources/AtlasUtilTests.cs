/*
 * Checks how AtlasUtil finds sprites in atlas bundles and hands them to images and sprite
 * renderers, for first loads, loaded atlases and failed ones. Tests register bundles through
 * UiBundles.AddAtlas, start the ResourceFixture, then pump it until the load has answered.
 * AtlasUtil keeps loaded atlases in static state, so it is reset before and after each test.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.resources;

public sealed class AtlasUtilTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public AtlasUtilTests() => AtlasUtil.ResetForNewRun();

    public void Dispose()
    {
        AtlasUtil.ResetForNewRun();
        _f.Dispose();
    }

    private static Image NewImage(string name = "icon") => new GameObject(name, typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;

    /// <summary>
    /// Counts over the whole log of the test, so later checks expect running totals, such as 3 and
    /// then 4.
    /// </summary>
    private int Errors(string part) => _f.LogTexts().Count(t => t.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void An_atlas_never_loaded_gives_its_sprite_once_the_bundle_arrived_and_a_second_call_sets_it_at_once()
    {
        UiBundles.AddAtlas(_f, Place.Package, "common", new[] { "ok", "cancel", "close" });
        _f.Start();
        var image = NewImage();

        Assert.Null(AtlasUtil.GetSprite("common", "ok"));
        // SetSprite starts the load and fills the image when the bundle arrives, so the sprite is
        // still null right after the call.
        AtlasUtil.SetSprite(image, "common", "cancel", false);
        Assert.Null(image.Sprite);
        Assert.True(_f.Pump(() => image.Sprite is not null));
        Assert.Equal("cancel", image.Sprite!.Name);
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(new[] { "cancel", "close", "ok" }, AtlasUtil.GetSpriteDic("common")!.Keys.Order());

        var second = NewImage("second");
        AtlasUtil.SetSprite(second, "common", "close", true);
        Assert.Same(AtlasUtil.GetSprite("common", "close"), second.Sprite);
        // With true as the last argument the image also takes the sprite's size, here 16 by 8.
        Assert.Equal(new Vector2(16, 8), second.RectTransform.SizeDelta);

        // A name the atlas lacks changes nothing.
        AtlasUtil.SetSprite(second, "common", "nope", true);
        Assert.Equal("close", second.Sprite!.Name);
        Assert.Null(AtlasUtil.GetSprite("common", "nope"));
        Assert.Null(AtlasUtil.GetSpriteDic("other"));
    }

    [Fact]
    public void An_image_destroyed_before_or_while_its_atlas_loads_is_logged_and_left_alone()
    {
        UiBundles.AddAtlas(_f, Place.Package, "bag", new[] { "slot" });
        _f.Start();
        var gone = NewImage("gone");
        EngineObject.DestroyImmediate(gone.GameObject);
        AtlasUtil.SetSprite(gone, "bag", "slot", true);
        AtlasUtil.SetSprite(null, "bag", "slot", true);
        AtlasUtil.SetSpriteRenderer(null, "bag", "slot");
        // One error for each call above: the destroyed image, the null image and the null
        // renderer.
        Assert.Equal(3, Errors("图片被删除"));

        var later = NewImage("later");
        AtlasUtil.SetSprite(later, "bag", "slot", false);
        // Destroyed after the request but before any frame is pumped, so the image is found dead
        // only when the bundle arrives. The atlas is still registered, and the error total goes
        // from 3 to 4.
        EngineObject.DestroyImmediate(later.GameObject);
        Assert.True(_f.Pump(() => AtlasUtil.GetSpriteDic("bag") is not null));
        Assert.Equal(4, Errors("图片被删除"));
        Assert.Null(later.Sprite);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_failed_or_empty_atlas_load_ends_with_one_error_instead_of_loading_again_and_again(bool listed, bool withTemplate)
    {
        // The case (false, true) adds no bundle, so the load itself fails. The case (true, false)
        // adds a bundle without its template, so a bundle arrives but no atlas can be registered
        // from it.
        if (listed) UiBundles.AddAtlas(_f, Place.Package, "broken", new[] { "x" }, withTemplate: withTemplate);
        _f.Start();
        var image = NewImage();

        AtlasUtil.SetSprite(image, "broken", "x", true);
        // The first answer comes from a load, which a busy machine may delay; then no second one may follow.
        Assert.True(_f.Pump(() => Errors("atlas broken:") > 0), "no answer for the broken atlas");
        // Runs on after the first error, so that a repeated load would have time to log a second
        // one.
        _f.Settle();
        Assert.Null(image.Sprite);
        Assert.Null(AtlasUtil.GetSpriteDic("broken"));
        Assert.Equal(1, Errors("atlas broken:"));

        // Now the bundle (if any) is cached: the answer comes inside the call, still only once.
        var renderer = new GameObject("sprite", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;
        AtlasUtil.SetSpriteRenderer(renderer, "broken", "x");
        _f.Settle();
        Assert.Null(renderer.Sprite);
        Assert.Equal(2, Errors("atlas broken:"));
    }

    [Fact]
    public void Preloading_registers_the_atlas_and_calls_back_with_the_bundle_and_path_and_renderers_get_sprites()
    {
        UiBundles.AddAtlas(_f, Place.Downloaded, "skill", new[] { "fire", "ice", "fire" }, listed: new[] { "fire", "ice", "fire" });
        _f.Start();
        var calls = new ResourceFixture.Calls();
        AtlasUtil.PreloadAtlas("skill", calls.Callback);
        Assert.True(_f.Pump(() => calls.Count == 1));
        Assert.IsType<AssetBundle>(calls.List[0].Obj);
        Assert.Equal("lib/atlas/skill/skill_atlas.ab", calls.List[0].Path);
        // The atlas was given three entries with fire twice; a repeated name must not break the
        // registration and leaves two keys, fire and ice.
        Assert.Equal(2, AtlasUtil.GetSpriteDic("skill")!.Count);

        var renderer = new GameObject("sprite", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;
        // Preloading has registered the atlas, so the renderer gets its sprite inside the call,
        // with no pumping.
        AtlasUtil.SetSpriteRenderer(renderer, "skill", "ice");
        Assert.Equal("ice", renderer.Sprite!.Name);
    }

    [Fact]
    public void Scripts_preload_atlases_and_set_sprites_by_name()
    {
        UiBundles.AddAtlas(_f, Place.Package, "main", new[] { "home", "shop" });
        _f.Start();
        var image = NewImage();
        using var s = new ScriptHost();
        s["image"] = image;
        s.Run("""
            arrived = nil
            LuaCallShellUtil.PreloadAtlas('main', function(obj, path) arrived = path end)
            """);
        // The script's callback sets arrived, so a value there means the atlas is ready. SetSprite
        // and GetSprite in the next script then answer at once.
        Assert.True(_f.Pump(() => s["arrived"] is not null));
        Assert.Equal("lib/atlas/main/main_atlas.ab", s["arrived"]);
        s.Run("AtlasUtil.SetSprite(image, 'main', 'shop', true) name = AtlasUtil.GetSprite('main', 'home').Name");
        Assert.Equal("shop", image.Sprite!.Name);
        Assert.Equal("home", s["name"]);
    }
}
