/*
 * Checks the texts and images that DefaultUI creates: their default values, parent, transform and
 * layer, and the errors logged when a parent is missing or destroyed. The constructor resets the
 * world with a manual clock and clears the static state of AtlasUtil, CommonUtil and MainLua;
 * Dispose clears that state again. The tests create objects and read them back without stepping a
 * frame. Logged errors gather in _errors, so a test can demand none or an exact number.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.ui;

public sealed class DefaultUITests : IDisposable
{
    private readonly List<string> _errors = new();

    public DefaultUITests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        GameSetting.Init();
        AtlasUtil.ResetForNewRun();
        CommonUtil.ResetForNewRun();
        MainLua.LuaDic.Clear();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        AtlasUtil.ResetForNewRun();
        CommonUtil.ResetForNewRun();
        MainLua.LuaDic.Clear();
        // One test sets this static value to 26 from a script and expects to read 20 first, so it
        // has to be put back.
        DefaultUI.TextDefaultFontSize = 20;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(text);
    }

    /// <summary>
    /// Three bytes are no usable font; the one test that takes it only compares the reference.
    /// </summary>
    private static Font TestFont() => new("gamefont", new byte[] { 1, 2, 3 });

    [Fact]
    public void A_text_without_parent_has_the_defaults_and_stays_on_its_layer_at_the_root()
    {
        CommonUtil.GameFont = TestFont();
        var go = DefaultUI.CreateText(32);
        var text = go.GetComponent<Text>()!;

        Assert.Equal("Text", go.Name);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(0, go.Layer);
        Assert.Equal((32, "New Text", false, false), (text.FontSize, text.text, text.RaycastTarget, text.SupportRichText));
        Assert.Equal(Color.White, text.Color);
        Assert.Same(CommonUtil.GameFont, text.Font);
        Assert.Equal(20, DefaultUI.CreateText().GetComponent<Text>()!.FontSize);
    }

    [Fact]
    public void A_text_under_a_scaled_parent_sits_at_its_origin_at_local_scale_one_on_the_UI_layer()
    {
        var parent = new GameObject("panel", typeof(RectTransform));
        // Scale, position and rotation are all moved off their neutral values, so a text that kept
        // its world placement when parented would end up with other local values.
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var text = DefaultUI.CreateText(parent.Transform, 18);

        Assert.Same(parent.Transform, text.Transform.Parent);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, text.Transform.LocalPosition);
        Assert.Equal(new Vector3(100, 50, 0), text.Transform.Position);
        Assert.Equal(GameSetting.LAYER_VALUE_UI, text.GameObject.Layer);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        Assert.Equal(18, text.FontSize);
        // Were the UI layer 0, the layer check above could not tell a moved text from one left on
        // layer 0.
        Assert.NotEqual(0, GameSetting.LAYER_VALUE_UI);
    }

    [Fact]
    public void An_image_takes_the_atlas_sprite_at_native_size_and_an_empty_sprite_name_touches_no_atlas()
    {
        var texture = new Texture2D(64, 64);
        // The atlas is put straight into the static dictionary, so the sprite is found without
        // loading a bundle. Its 24 × 12 rect is the native size expected below.
        AtlasUtil.atlasDic["bag"] = new Dictionary<string, Sprite> { ["slot"] = new(texture, new Rect(0, 0, 24, 12), Vector2.Zero) { Name = "slot" } };
        var parent = new GameObject("panel", typeof(RectTransform));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var image = DefaultUI.CreateImage(parent.Transform, "bag", "slot");
        Assert.Equal("Image", image.GameObject.Name);
        Assert.Equal("slot", image.Sprite!.Name);
        Assert.Equal(new Vector2(24, 12), image.RectTransform.SizeDelta);
        Assert.False(image.RaycastTarget);
        Assert.Equal(GameSetting.LAYER_VALUE_UI, image.GameObject.Layer);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);

        // No resource manager exists here: an atlas load would have spawned one.
        var plain = DefaultUI.CreateImage(parent.Transform, "never-loaded", "");
        Assert.Null(plain.Sprite);
        Assert.False(ResourceManager.Exists);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_missing_or_destroyed_parent_is_logged_and_the_object_stays_at_the_root()
    {
        var gone = new GameObject("gone", typeof(RectTransform));
        // The object is destroyed at once, but the C# reference to it remains, so a plain
        // reference check for null would not catch this parent.
        EngineObject.DestroyImmediate(gone);

        var text = DefaultUI.CreateText(gone.Transform);
        var image = DefaultUI.CreateImage((Transform?)null, "", "");
        DefaultUI.SetDefaultTextValues(null);

        Assert.Null(text.Transform.Parent);
        Assert.Null(image.Transform.Parent);
        // One error for the destroyed parent, one for the null parent and one for the null text.
        Assert.Equal(3, _errors.Count);
    }

    [Fact]
    public void Scripts_create_texts_and_images_and_change_the_default_font_size()
    {
        var parent = new GameObject("panel", typeof(RectTransform));
        using var s = new ScriptHost();
        s["parent"] = parent;
        s.Run("""
            size = DefaultUI.TextDefaultFontSize
            DefaultUI.TextDefaultFontSize = 26
            label = DefaultUI.CreateText(parent, DefaultUI.TextDefaultFontSize)
            loose = DefaultUI.CreateText()
            icon = DefaultUI.CreateImage(parent, '', '')
            """);
        Assert.Equal(20, Convert.ToInt32(s["size"]));
        Assert.Equal(26, DefaultUI.TextDefaultFontSize);
        var label = Assert.IsType<Text>(s["label"]);
        Assert.Equal(26, label.FontSize);
        Assert.Same(parent.Transform, label.Transform.Parent);
        // CreateText() without a size still gives 20 after the default was raised to 26. The
        // changed value reaches a text only when it is passed, as it is for label.
        Assert.Equal(20, Assert.IsType<GameObject>(s["loose"]).GetComponent<Text>()!.FontSize);
        Assert.Same(parent.Transform, Assert.IsType<Image>(s["icon"]).Transform.Parent);
    }
}
