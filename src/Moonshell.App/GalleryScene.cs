/*
 * Builds the widget gallery in code: a camera, an event system and one canvas filled with sample
 * widgets. Register ties Build to the scene's name; Build then gets the atlas and font through
 * GalleryAssets and passes them to the private builders, each of which adds one widget under the
 * canvas root. Atlas and font may both be null, and the widgets are created all the same.
 * GalleryTextPage comes last and adds a second canvas plus the button that opens it.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

using static Moonshell.App.GalleryUi;

namespace Moonshell.App;

/// <summary>
/// A scene that shows each UI widget on one 800 × 600 canvas: a plain image, an atlas sprite, a
/// sliced panel, a gray and a coloured picture, a button, a toggle, a slider, a raw image, a masked
/// scroll view with a grid of items, and texts with Chinese characters and rich text.
/// <c>moonshell --scene ui-gallery</c>.
/// </summary>
public static class GalleryScene
{
    public const string Name = "ui-gallery";

    /// <summary>
    /// The text page paints its full-size backdrop with this colour too, so it has to stay opaque
    /// to hide the first page.
    /// </summary>
    public static readonly Color Background = new(0.12f, 0.12f, 0.16f, 1f);
    public static readonly Color ImageColor = new(0.86f, 0.16f, 0.16f, 1f);
    public static readonly Color CellA = new(0.1f, 0.75f, 0.8f, 1f);
    public static readonly Color CellB = new(0.8f, 0.2f, 0.7f, 1f);
    public const string TitleText = "Moonshell 界面示例 UI Gallery";

    public static void Register() => SceneManager.RegisterSceneSource(Name, Build);

    /// <summary>
    /// A missing demo folder is logged once and skips both loaders; the build goes on with null
    /// sprites and a null font.
    /// </summary>
    public static void Build(Scene scene)
    {
        var demo = GalleryAssets.FindDemoFolder();
        if (demo is null) Debug.LogError("ui-gallery: the demo folder was not found; sprites and texts are left out");
        var atlas = demo is null ? null : GalleryAssets.LoadAtlas(demo);
        var font = demo is null ? null : GalleryAssets.LoadFont(demo);
        // Gives null when no atlas was loaded, so callers can assign the result without a check.
        Sprite? S(string name) => atlas?.GetSprite(name);

        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        cam.BackgroundColor = Background;
        cam.Transform.Position = new Vector3(0, 0, -10);
        new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));

        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)) { Layer = 5 };
        var scaler = canvasGo.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        // A match of 1 makes the scale follow the height alone: a 1920 × 1200 screen gives 1200 /
        // 600 = 2, not the 2.4 its width would give. GalleryTextPage repeats these scaler settings
        // so that both pages scale alike.
        scaler.MatchWidthOrHeight = 1;
        var root = (RectTransform)canvasGo.Transform;

        var title = AddText(root, "Title", new Vector2(0, 260), new Vector2(760, 44), font, 28, TitleText);
        title.Alignment = TextAnchor.MiddleCenter;

        var image = Add<Image>(root, "Image", new Vector2(-300, 170), new Vector2(120, 80));
        image.Color = ImageColor;

        var gem = Add<Image>(root, "AtlasSprite", new Vector2(-150, 170), new Vector2(10, 10));
        gem.Sprite = S("gem-green");
        // Replaces the 10 × 10 size given above with the sprite's own, so the sprite must be
        // assigned first.
        gem.SetNativeSize();

        var sliced = Add<Image>(root, "Sliced", new Vector2(10, 170), new Vector2(160, 90));
        sliced.Sprite = S("panel-blue");
        sliced.Type = Image.ImageType.Sliced;

        var gray = Add<Image>(root, "Gray", new Vector2(175, 170), new Vector2(100, 80));
        gray.Sprite = S("flower");
        // This image and the next show the same sprite at the same size, so the material is what
        // makes them differ.
        gray.Material = new Material(Shader.Find("UI/Gray")!) { Name = "gray" };
        var coloured = Add<Image>(root, "Coloured", new Vector2(310, 170), new Vector2(100, 80));
        coloured.Sprite = S("flower");

        BuildButton(root, font, S("panel-blue"));
        BuildToggle(root, font, S("white"), S("check"));
        BuildSlider(root, S("white"), S("knob"));

        var raw = Add<RawImage>(root, "RawImage", new Vector2(350, 40), new Vector2(60, 60));
        raw.Texture = Checker();

        BuildScrollView(root, font);

        var para = AddText(root, "Text", new Vector2(170, -150), new Vector2(340, 200), font, 20,
            "富文本 <color=#ffcc00>rich text</color> wraps at the edge of its rect. 中文在这里自动换行，标点符号不会出现在行首。");
        para.LineSpacing = 1.1f;

        GalleryTextPage.Build(root, font, demo);
    }

    private static void BuildButton(RectTransform root, Font? font, Sprite? panel)
    {
        var bg = Add<Image>(root, "Button", new Vector2(-270, 40), new Vector2(180, 56));
        bg.Sprite = panel;
        bg.Type = Image.ImageType.Sliced;
        var button = bg.GameObject.AddComponent<Button>();
        var label = AddText(bg.Transform, "Label", Vector2.Zero, Vector2.Zero, font, 20, "按钮 Button");
        Stretch(label.RectTransform);
        label.Alignment = TextAnchor.MiddleCenter;
        // The listener captures this variable, so the count lives as long as the listener and
        // starts again when the scene is rebuilt. It is raised before it is printed: the first
        // click shows ×1.
        var clicks = 0;
        button.OnClick.AddListener(() => label.text = $"按钮 Button ×{++clicks}");
    }

    private static void BuildToggle(RectTransform root, Font? font, Sprite? white, Sprite? check)
    {
        var rt = Add<RectTransform>(root, "Toggle", new Vector2(-50, 40), new Vector2(200, 40));
        var box = Add<Image>(rt, "Background", new Vector2(-85, 0), new Vector2(30, 30));
        box.Sprite = white;
        box.Color = new Color(0.85f, 0.85f, 0.9f, 1);
        var mark = Add<Image>(box.Transform, "Checkmark", Vector2.Zero, new Vector2(24, 24));
        mark.Sprite = check;
        mark.Color = new Color(0.1f, 0.5f, 0.1f, 1);
        var label = AddText(rt, "Label", new Vector2(20, 0), new Vector2(160, 40), font, 20, "开关 Toggle");
        label.Alignment = TextAnchor.MiddleLeft;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // The box is the graphic that reacts to the pointer and the mark is the one that shows the
        // state. Both are assigned before IsOn, so the initial state has its mark to act on.
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.IsOn = true;
    }

    private static void BuildSlider(RectTransform root, Sprite? white, Sprite? knob)
    {
        var bg = Add<Image>(root, "Slider", new Vector2(180, 40), new Vector2(200, 16));
        bg.Sprite = white;
        bg.Color = new Color(0.3f, 0.3f, 0.35f, 1);
        var fillArea = Stretch(Add<RectTransform>(bg.Transform, "Fill Area", Vector2.Zero, Vector2.Zero));
        var fill = Add<Image>(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        fill.Sprite = white;
        fill.Color = new Color(1f, 0.55f, 0.1f, 1);
        Stretch(fill.RectTransform);
        var handleArea = Stretch(Add<RectTransform>(bg.Transform, "Handle Slide Area", Vector2.Zero, Vector2.Zero));
        // Insets the handle's area by 10 at each end, which leaves 180 of the bar's 200 units for
        // the handle's travel. The fill area has no inset and spans the full bar.
        handleArea.OffsetMin = new Vector2(10, 0);
        handleArea.OffsetMax = new Vector2(-10, 0);
        var handle = Add<Image>(handleArea, "Handle", Vector2.Zero, new Vector2(24, 0));
        handle.Sprite = knob;
        handle.RectTransform.SizeDelta = new Vector2(24, 14);
        var slider = bg.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        // The slider places the fill and handle through these references, so they are set before
        // the value that positions them.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.6f;
    }

    /// <summary>
    /// Nests the view as ScrollView, Viewport, Content, then items. The mask sits on the viewport
    /// and clips the items, while the content grows past it. Twelve rows need 12 × 44 + 11 × 6 + 6
    /// + 6 = 606 units against a view 200 high, so there is something to scroll.
    /// </summary>
    private static void BuildScrollView(RectTransform root, Font? font)
    {
        var view = Add<Image>(root, "ScrollView", new Vector2(-200, -150), new Vector2(240, 200));
        view.Color = new Color(0.2f, 0.22f, 0.3f, 1);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = Stretch(Add<RectMask2D>(view.Transform, "Viewport", Vector2.Zero, Vector2.Zero).RectTransform);
        // With alpha 0 this image leaves the view's colour visible and gives the viewport a
        // graphic for pointer hits.
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var content = Add<GridLayoutGroup>(viewport, "Content", Vector2.Zero, new Vector2(240, 0));
        var crt = content.RectTransform;
        // Anchors across the parent's top edge with the pivot at the top make the content grow
        // downwards when the fitter changes its height, so the first item stays at the top. The
        // zero horizontal offsets below keep it as wide as the viewport: 240, less 10 of padding
        // on each side, is the cell width of 220.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.OffsetMin = new Vector2(0, crt.OffsetMin.Y);
        crt.OffsetMax = new Vector2(0, 0);
        content.CellSize = new Vector2(220, 44);
        content.Spacing = new Vector2(0, 6);
        content.Padding = new RectOffset(10, 10, 6, 6);
        content.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        content.ConstraintCount = 1;
        // The content starts with height 0; the fitter takes the height from the grid's preferred
        // size, so changing the number of items needs no other edit.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            // Object names count from 0 and labels from 1: Item0 reads "Item 1" and has the CellA
            // colour.
            var cell = Add<Image>(crt, "Item" + i, Vector2.Zero, new Vector2(220, 44));
            cell.Color = i % 2 == 0 ? CellA : CellB;
            var label = AddText(cell.Transform, "Label", Vector2.Zero, Vector2.Zero, font, 18, $"条目 Item {i + 1}");
            Stretch(label.RectTransform);
            label.Alignment = TextAnchor.MiddleCenter;
        }
        scroll.Content = crt;
        scroll.Viewport = viewport;
    }

    private static Texture2D Checker()
    {
        // Each cell is one pixel, light where x + y is even: (0,0) is light, (1,0) dark. Point
        // filtering keeps the edges hard when 8 pixels are stretched over 60 units.
        var t = new Texture2D(8, 8) { Name = "checker", FilterMode = FilterMode.Point };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(240, 240, 240, 255) : new Color32(40, 40, 40, 255));
        // The SetPixel edits are made on the texture's pixel data; Apply hands them over for
        // drawing, so it comes after the loop.
        t.Apply();
        return t;
    }
}
