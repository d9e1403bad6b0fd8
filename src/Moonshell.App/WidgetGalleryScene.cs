/*
 * Registers and builds a scene that shows scrolling, layout, animation and text input on one
 * canvas. Register only hands Build to the scene manager. When Build runs, it makes the camera,
 * the event system and the canvas before the widgets, since the widget helpers hang their objects
 * under the canvas root. They share one font, which is null when the demo folder is missing. Disc
 * draws the round images in code, and the animation finds its frames by name through the static
 * AtlasUtil.atlasDic.
 */
using System.Globalization;
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

using static Moonshell.App.GalleryUi;

namespace Moonshell.App;

/// <summary>
/// The gallery's second page: the shell's widgets on one 800 × 600 canvas. A floating joystick
/// (drag anywhere in its panel), a vertical list with a horizontal list nested in it, a sprite
/// animation, a self-sizing grid of bars of different heights, and a text input field.
/// <c>moonshell --scene ui-widgets</c>.
/// </summary>
public static class WidgetGalleryScene
{
    public const string Name = "ui-widgets";
    public const string TitleText = "Moonshell 部件示例 Widgets";
    public const string AnimationAtlas = "gallery-anim";
    public const string AnimationPrefix = "spin";
    public const float StickRadius = 80;

    public static readonly Color PanelColor = new(0.2f, 0.22f, 0.3f, 1f);
    public static readonly Color StickBackground = new(0.75f, 0.8f, 0.95f, 1f);
    public static readonly Color ThumbColor = new(1f, 0.55f, 0.1f, 1f);
    /// <summary>
    /// One entry per animation frame. Disc turns its mark a quarter per frame, so four entries make
    /// one full turn; another count would make the dot jump where the animation wraps.
    /// </summary>
    public static readonly Color[] FrameColors =
    {
        new(0.9f, 0.2f, 0.2f, 1f), new(0.95f, 0.85f, 0.2f, 1f), new(0.2f, 0.8f, 0.3f, 1f), new(0.25f, 0.45f, 0.95f, 1f),
    };
    /// <summary>
    /// One bar is built per entry, and the same array goes to the grid as its cell values, so bars
    /// and values stay matched in number and order.
    /// </summary>
    public static readonly float[] BarHeights = { 24, 48, 36, 60 };
    /// <summary>
    /// Picked by index % 2, for the bars and for the list rows alike, so both entries must stay.
    /// </summary>
    public static readonly Color[] BarColors = { new(0.1f, 0.75f, 0.8f, 1f), new(0.8f, 0.2f, 0.7f, 1f) };
    public static readonly Color ChipColor = new(0.95f, 0.6f, 0.2f, 1f);

    public static void Register() => SceneManager.RegisterSceneSource(Name, Build);

    public static void Build(Scene scene)
    {
        var demo = GalleryAssets.FindDemoFolder();
        // A missing folder is logged but does not stop the build: the font stays null and the
        // widgets are still made.
        if (demo is null) Debug.LogError("ui-widgets: the demo folder was not found; texts are left out");
        var font = demo is null ? null : GalleryAssets.LoadFont(demo);

        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        cam.BackgroundColor = GalleryScene.Background;
        cam.Transform.Position = new Vector3(0, 0, -10);
        new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));

        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)) { Layer = 5 };
        var scaler = canvasGo.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        // At 1 the height alone sets the scale: a window 720 pixels high draws the 600-unit canvas
        // at 1.2, whatever its width.
        scaler.MatchWidthOrHeight = 1;
        var root = (RectTransform)canvasGo.Transform;

        var title = AddText(root, "Title", new Vector2(0, 260), new Vector2(760, 44), font, 28, TitleText);
        title.Alignment = TextAnchor.MiddleCenter;

        BuildAnimation(root, font);
        BuildGrid(root, font);
        BuildJoystick(root, font);
        BuildNestedLists(root, font);
        BuildInputField(root, font);
    }

    /// <summary>
    /// Draws one disc per frame colour, files the sprites under the atlas name, then points the
    /// animation component at that atlas and prefix.
    /// </summary>
    private static void BuildAnimation(RectTransform root, Font? font)
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < FrameColors.Length; i++)
        {
            // The key comes from the animation class's own naming method, so the names stored here
            // match the ones it uses.
            var name = UISpriteAnimation.FrameName(AnimationPrefix, i);
            sprites[name] = new Sprite(Disc(32, FrameColors[i], i), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { Name = name };
        }
        // Stored before the component below is given the atlas name. Assigning by key replaces the
        // entry when the scene is built again, where Add would throw on the duplicate.
        AtlasUtil.atlasDic[AnimationAtlas] = sprites;
        var image = Add<Image>(root, "Animation", new Vector2(-320, 160), new Vector2(72, 72));
        var anim = image.GameObject.AddComponent<UISpriteAnimation>();
        // Four frames at four per second: one turn of the dot takes a second.
        anim.framesPerSecond = 4;
        anim.AtlasName = AnimationAtlas;
        anim.namePrefix = AnimationPrefix;
        AddText(root, "AnimationLabel", new Vector2(-320, 100), new Vector2(140, 30), font, 16, "帧动画 Animation").Alignment = TextAnchor.MiddleCenter;
    }

    private static void BuildGrid(RectTransform root, Font? font)
    {
        var panel = Add<Image>(root, "Grid", new Vector2(-150, 130), new Vector2(160, 200));
        panel.Color = PanelColor;
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(140, 30);
        grid.Spacing = new Vector2(0, 6);
        grid.Padding = new RectOffset(10, 10, 8, 8);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        // The product path: the scripts turn a plain grid into the self-sizing one.
        var auto = (AutoSizeGridLayoutGroup)CommonUtil.ChangeLayoutGroup(grid)!;
        // From here on the code works with the group that ChangeLayoutGroup returned, not with the
        // plain grid. The bars are added with zero size because the layout gives them theirs.
        for (var i = 0; i < BarHeights.Length; i++)
        {
            var bar = Add<Image>(panel.RectTransform, "Bar" + i, Vector2.Zero, Vector2.Zero);
            bar.Color = BarColors[i % 2];
            bar.RaycastTarget = false;
        }
        // Called once the bars exist; value i belongs to the bar added as number i.
        auto.SetCellValues(BarHeights);
        // The bar heights plus one gap of 6, the grid's vertical spacing, between neighbours: 168
        // + 3 * 6 = 186. The padding is not counted.
        var total = BarHeights.Sum() + (BarHeights.Length - 1) * 6;
        AddText(root, "GridLabel", new Vector2(-150, 15), new Vector2(200, 30), font, 16,
            "自适应格 AllLen " + total.ToString(CultureInfo.InvariantCulture)).Alignment = TextAnchor.MiddleCenter;
    }

    private static void BuildJoystick(RectTransform root, Font? font)
    {
        // The panel is the graphic that takes the pointer. The stick's two images and the label
        // have RaycastTarget off, so a drag that begins over them still reaches the panel's
        // ScrollCircle.
        var panel = Add<Image>(root, "Joystick", new Vector2(-230, -140), new Vector2(320, 260));
        panel.Color = PanelColor;
        var stick = panel.GameObject.AddComponent<ScrollCircle>();
        stick.Movement = ScrollRect.MovementType.Unrestricted;
        stick.Inertia = false;
        var bg = Add<Image>(panel.RectTransform, "StickBg", Vector2.Zero, new Vector2(2 * StickRadius, 2 * StickRadius));
        bg.Sprite = DiscSprite(64, StickBackground);
        bg.RaycastTarget = false;
        var thumb = Add<Image>(panel.RectTransform, "Thumb", Vector2.Zero, new Vector2(56, 56));
        thumb.Sprite = DiscSprite(64, ThumbColor, notch: true);
        thumb.RaycastTarget = false;
        // Both parts start hidden, and the stick gets hold of them through Init below.
        bg.GameObject.SetActive(false);
        thumb.GameObject.SetActive(false);
        stick.Init(bg.GameObject, thumb.RectTransform, 4, 0);
        var label = AddText(panel.RectTransform, "Direction", new Vector2(0, -110), new Vector2(300, 30), font, 16, "摇杆 Joystick: drag here");
        label.Alignment = TextAnchor.MiddleCenter;
        // Both callbacks write to the same label, so it shows whichever came last, a direction or
        // a tap.
        stick.SetChangeCallback((x, y) => label.text = $"方向 ({x:0.00}, {y:0.00})");
        stick.SetClickAction(() => label.text = "摇杆 Joystick: tap");
    }

    /// <summary>
    /// Nests the parts as panel, viewport, content, rows. The viewport clips, the content is what
    /// moves, and row 1 is itself a horizontal list.
    /// </summary>
    private static void BuildNestedLists(RectTransform root, Font? font)
    {
        var outerGo = Add<Image>(root, "List", new Vector2(200, 130), new Vector2(320, 200));
        outerGo.Color = PanelColor;
        var outer = outerGo.GameObject.AddComponent<ScrollRect>();
        outer.Horizontal = false;
        var viewport = Stretch(Add<RectMask2D>(outerGo.RectTransform, "Viewport", Vector2.Zero, Vector2.Zero).RectTransform);
        // Fully transparent, so it shows nothing, yet it gives the viewport a graphic for pointer
        // hits in the gaps between rows.
        viewport.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        // Six rows at a pitch of 56 plus the top margin of 8 make 344, against a viewport of 200,
        // so there are 144 units to scroll.
        var content = TopStrip(Add<RectTransform>(viewport, "Content", Vector2.Zero, new Vector2(0, 6 * 56 + 8)));
        outer.Content = content;
        outer.Viewport = viewport;
        for (var row = 0; row < 6; row++)
        {
            // Centre of the row below the content's top edge: margin 8, pitch 56, half height 25.
            // Row 0 is at -33 and covers -8 to -58; row 1 is at -89 and starts at -64, which
            // leaves a gap of 6.
            var y = -8 - row * 56 - 25;
            if (row == 1)
            {
                BuildChipRow(content, y, font, outer);
                continue;
            }
            var cell = Add<Image>(content, "Row" + row, new Vector2(0, y), new Vector2(300, 50));
            // Anchored to the middle of the top edge, so y counts down from there. The position is
            // set again below because it is relative to the anchors.
            cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            cell.RectTransform.AnchoredPosition = new Vector2(0, y);
            cell.Color = BarColors[row % 2];
            var label = AddText(cell.RectTransform, "Label", Vector2.Zero, Vector2.Zero, font, 16, row == 0 ? "纵向列表 List" : $"条目 Row {row}");
            Stretch(label.RectTransform).GetComponent<Text>()!.Alignment = TextAnchor.MiddleCenter;
        }
    }

    // A horizontal list inside the vertical one: sideways drags scroll it, up and down drags the outer list.
    private static void BuildChipRow(RectTransform content, float y, Font? font, ScrollRect outer)
    {
        var viewGo = Add<RectMask2D>(content, "Chips", new Vector2(0, y), new Vector2(300, 50));
        viewGo.RectTransform.AnchorMin = viewGo.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        viewGo.RectTransform.AnchoredPosition = new Vector2(0, y);
        viewGo.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.08f);
        var inner = viewGo.GameObject.AddComponent<VMScrollRect>();
        inner.Vertical = false;
        inner.IsHorizontal = true;
        // Gives the inner list its outer one, so that drags across its direction can be passed on.
        inner.SetParentScroll(outer);
        var chips = Add<RectTransform>(viewGo.RectTransform, "ChipContent", Vector2.Zero, new Vector2(8 * 80, 50));
        // Anchors and pivot sit on the left edge, so position zero shows the first chip. The
        // content is 640 wide in a view of 300.
        chips.AnchorMin = chips.AnchorMax = chips.Pivot = new Vector2(0, 0.5f);
        chips.AnchoredPosition = Vector2.Zero;
        inner.Content = chips;
        for (var i = 0; i < 8; i++)
        {
            // Left margin 10, pitch 80, half width 35: chip 0 is centred at 45 and covers 10 to
            // 80, and chip 7 at 605 ends at 640, exactly the content's width.
            var chip = Add<Image>(chips, "Chip" + i, new Vector2(10 + i * 80 + 35, 0), new Vector2(70, 40));
            chip.RectTransform.AnchorMin = chip.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            chip.RectTransform.AnchoredPosition = new Vector2(10 + i * 80 + 35, 0);
            chip.Color = ChipColor;
            var label = AddText(chip.RectTransform, "Label", Vector2.Zero, Vector2.Zero, font, 16, "横 " + (i + 1));
            Stretch(label.RectTransform).GetComponent<Text>()!.Alignment = TextAnchor.MiddleCenter;
            label.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        }
    }

    /// <summary>
    /// Stacks a caption, the field and an echo line; submitting the field writes its text to the
    /// echo.
    /// </summary>
    private static void BuildInputField(RectTransform root, Font? font)
    {
        AddText(root, "InputLabel", new Vector2(200, -40), new Vector2(320, 30), font, 16, "输入框 Input field").Alignment = TextAnchor.MiddleLeft;
        var field = InputField.Create(root, new Vector2(320, 44), font, 20, "输入名字 Type a name");
        field.RectTransform.AnchoredPosition = new Vector2(200, -80);
        field.CharacterLimit = 24;
        var echo = AddText(root, "InputEcho", new Vector2(200, -125), new Vector2(320, 30), font, 16, "");
        echo.Alignment = TextAnchor.MiddleLeft;
        field.OnSubmit.AddListener(v => echo.text = "提交 Submitted: " + v);
    }

    // ---- building blocks ----------------------------------------------------------------------

    // Full width, hanging from the top of its parent.
    private static RectTransform TopStrip(RectTransform rt)
    {
        // Read before SizeDelta is overwritten below. With the anchors spread across the width, a
        // SizeDelta.X of 0 means as wide as the parent, while Y remains a plain height.
        var height = rt.SizeDelta.Y;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// With notch the mark is 0, a dot at the top; without it -1, which Disc takes as no mark.
    /// </summary>
    private static Sprite DiscSprite(int size, Color color, bool notch = false) =>
        new(Disc(size, color, notch ? 0 : -1), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f)) { Name = "disc" };

    /// <summary>A filled disc with soft edges; with a mark k ≥ 0, a dark dot near the rim, at the top for 0 and turned a quarter left per step.</summary>
    private static Texture2D Disc(int size, Color color, int mark)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        // The centre lies between pixels when the size is even: 15.5 for 32, so the disc is
        // symmetric.
        var c = (size - 1) / 2f;
        var angle = mark * MathF.PI / 2;
        var (sin, cos) = MathF.SinCos(angle);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // The edge fades over one pixel: full at r = c - 0.5, half at r = c, nothing from
                // c + 0.5 outwards.
                var alpha = Math.Clamp(c - r + 0.5f, 0f, 1f);
                var px = color;
                // The mark: a small dot near the rim, turned with the frame.
                if (mark >= 0)
                {
                    // The dot's centre is 0.6 of the radius out. For size 32, mark 0 gives (15.5,
                    // 24.8) and mark 1 gives (6.2, 15.5), with y counted upwards.
                    var mx = c + (-sin) * c * 0.6f;
                    var my = c + cos * c * 0.6f;
                    // Compares squared distances; 0.06 of the squared radius is a dot radius of
                    // about 0.24 c, some 3.8 pixels at size 32.
                    if ((x - mx) * (x - mx) + (y - my) * (y - my) < c * c * 0.06f) px = new Color(0.1f, 0.1f, 0.1f, 1);
                }
                t.SetPixel(x, y, new Color(px.R, px.G, px.B, alpha));
            }
        t.Apply();
        return t;
    }
}
