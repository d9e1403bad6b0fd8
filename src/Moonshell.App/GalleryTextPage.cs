/*
 * Builds a second gallery page on its own canvas, hidden at first, with one sample for each text
 * effect and two rich text lines. Build registers the face atlas, fills the page, adds
 * GalleryTextPageLines to it, and wires one button on each page to show or hide it. The two rich
 * lines are created empty: once the page is active, GalleryTextPageLines sets their strings from
 * the constants here and calls Create on their components. It finds the texts by object name, so
 * those names are shared between the two classes.
 */
using System.Numerics;
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

using static Moonshell.App.GalleryUi;

namespace Moonshell.App;

/// <summary>
/// The UI gallery's second page, "文字效果 Text effects": the text mesh effects (underline, strike
/// and overline bars, outline, gradient, vertical columns, spacing, image underlines) and two rich
/// text lines, a chat line with a still and an animated face and a red link that wraps, and a motion
/// text with struck-through text. A button at the top right of the first page opens it; its own
/// button goes back. The faces come from the demo's "chatface" atlas source.
/// </summary>
public static class GalleryTextPage
{
    public const string PageName = "TextPage";
    /// <summary>
    /// GalleryTextPageLines puts this string into the ChatLine text. The spt tags name sprites in
    /// the face atlas, and a click on the link passes its key to a callback that writes it into the
    /// title.
    /// </summary>
    public const string ChatLine = "小明：<spt>smile</spt>你好<spt>wx_00</spt>，快看<a=item:7><color=#ff3030>[传说中的屠龙宝剑]</color></a>！";
    public const string StrikeLine = "限时 <del>原价998元</del> 今日 <spt>chatface_heart</spt> 只要 98";
    public static readonly Color StrikeTextColor = new(1f, 0.8f, 0.3f, 1f);
    public static readonly Color32 GradientTop = new(255, 240, 60, 255);
    public static readonly Color32 GradientBottom = new(230, 30, 30, 255);

    /// <summary>Adds the page (hidden) and the button that opens it to the gallery's canvas.</summary>
    public static void Build(RectTransform firstPage, Font? font, string? demoFolder)
    {
        // Without a demo folder the faces are not registered, but the page and its buttons are
        // still built.
        if (demoFolder is not null) RegisterChatFaces(demoFolder);

        var pageGo = new GameObject(PageName, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)) { Layer = 5 };
        // Draws this canvas above the gallery's, which sets no order of its own. The page is a
        // separate object rather than a child of the first page, so SetActive switches all of it
        // at once.
        pageGo.GetComponent<Canvas>()!.SortingOrder = 10;
        var scaler = pageGo.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = 1;
        var page = (RectTransform)pageGo.Transform;

        var back = Add<Image>(page, "Background", Vector2.Zero, Vector2.Zero);
        // Anchors from corner to corner with a zero size make the backdrop fill the canvas at any
        // aspect ratio. It is added first so that the samples draw over it.
        back.RectTransform.AnchorMin = Vector2.Zero;
        back.RectTransform.AnchorMax = Vector2.One;
        back.Color = GalleryScene.Background;

        var title = AddText(page, "Title", new Vector2(0, 262), new Vector2(600, 40), font, 28, "文字效果 Text effects");
        title.Alignment = TextAnchor.MiddleCenter;

        var under = AddText(page, "Underline", new Vector2(-200, 200), new Vector2(340, 34), font, 24, "下划线 Underline");
        under.GameObject.AddComponent<TextUnderline>();

        var strike = AddText(page, "StrikeBar", new Vector2(-200, 150), new Vector2(340, 34), font, 24, "删除线 Strike line");
        // The same component draws the bar in three samples: the one above keeps its default
        // alignment, while this one and the next choose another and set a colour of their own.
        var sb = strike.GameObject.AddComponent<TextUnderline>();
        sb.Alignment = LinePos.中;
        sb.Order = LineOrder.上方;
        sb.UseCustomColor = true;
        sb.CustomColor = new Color(1f, 0.25f, 0.25f, 1f);

        var over = AddText(page, "Overline", new Vector2(-200, 100), new Vector2(340, 34), font, 24, "上划线 Overline");
        var ob = over.GameObject.AddComponent<TextUnderline>();
        ob.Alignment = LinePos.上;
        ob.UseCustomColor = true;
        ob.CustomColor = new Color(0.3f, 0.9f, 1f, 1f);
        ob.WidthAdd = 16;

        var outline = AddText(page, "Outline", new Vector2(-200, 40), new Vector2(340, 44), font, 32, "描边 Outline");
        var ol = outline.GameObject.AddComponent<CustomOutLine>();
        ol.effectDistance = new Vector2(2, 2);
        ol.effectColor = new Color(0.85f, 0.1f, 0.1f, 1f);

        var gradient = AddText(page, "Gradient", new Vector2(-200, -25), new Vector2(340, 54), font, 40, "渐变 Gradient");
        var gr = gradient.GameObject.AddComponent<TextGradient>();
        gr.topColor = GradientTop;
        gr.bottomColor = GradientBottom;

        var spacing = AddText(page, "Spacing", new Vector2(-200, -80), new Vector2(340, 34), font, 22, "字间距 Spacing");
        spacing.GameObject.AddComponent<TextSpacing>()._textSpacing = 5;

        var vertical = AddText(page, "Vertical", new Vector2(320, 90), new Vector2(110, 270), font, 28, "竖排文字\n从右到左");
        // Columns break only at the line feed.
        vertical.HorizontalOverflow = HorizontalWrapMode.Overflow;
        vertical.GameObject.AddComponent<TextVertical>();

        // Left empty because the layout depends on the canvas scale; the text is set in
        // GalleryTextPageLines.LateUpdate. The object must stay a direct child of the page under
        // this name, or the lookup there finds nothing and the line stays blank. The same holds
        // for StrikeLine below.
        var chat = AddText(page, "ChatLine", new Vector2(60, -130), new Vector2(300, 70), font, 20, "");
        chat.GameObject.AddComponent<MotionTextChat>();
        // Tall enough for the empty line the tall heart gets above its row.
        var motion = AddText(page, "StrikeLine", new Vector2(60, -215), new Vector2(420, 80), font, 20, "");
        var mt = motion.GameObject.AddComponent<MotionText>();
        mt.deLineTxtColor = StrikeTextColor;
        // The same name is the key under which RegisterChatFaces stores the sprites, so both must
        // change together.
        mt.defaultColorLineAtlasName = MotionTextChat.AtlasName;

        var lined = AddText(page, "ImageUnderLine", new Vector2(-200, -160), new Vector2(300, 60), font, 20, "图片下划线\nImage underlines");
        lined.GameObject.AddComponent<UnderLine>();

        // Its OnEnable forgets the last scale, so each opening of the page lays the two lines out
        // again, even at an unchanged scale.
        pageGo.AddComponent<GalleryTextPageLines>();
        var close = PageButton(page, font, "CloseButton", new Vector2(330, 262), "◀ 返回");
        close.OnClick.AddListener(() => pageGo.SetActive(false));
        // This button belongs to the first page's canvas, so it stays active while the text page
        // is hidden.
        var open = PageButton(firstPage, font, "TextPageButton", new Vector2(345, 262), "文字 ▶");
        open.OnClick.AddListener(() => pageGo.SetActive(true));
        // Hidden only after everything is built and wired; the open button's listener makes it
        // active again.
        pageGo.SetActive(false);
    }

    /// <summary>The "chatface" atlas from its bundle source in the demo, registered as a loaded atlas is.</summary>
    public static void RegisterChatFaces(string demoFolder)
    {
        // Keeps an atlas already stored under this name, so building the scene again does not read
        // the files twice or replace sprites in use.
        if (AtlasUtil.GetSpriteDic(MotionTextChat.AtlasName) is not null) return;
        var folder = Path.Combine(demoFolder, "bundles", "lib", "atlas", "chatface", "chatface_atlas");
        try
        {
            var texture = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(folder, "chatface.png")), MotionTextChat.AtlasName);
            if (texture is null) return;
            using var meta = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "chatface.png.meta")));
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var s in meta.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var r = s.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                // An entry whose rect is not four numbers (x, y, width, height) is skipped alone,
                // whereas a missing rect or name property throws and abandons the whole atlas.
                if (r.Length != 4) continue;
                var name = s.GetProperty("name").GetString() ?? "";
                // The indexer lets a repeated name overwrite the earlier sprite, where Add would
                // throw an ArgumentException that the catch below does not list.
                sprites[name] = new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(0.5f, 0.5f), 100) { Name = name };
            }
            // Stored only once every entry has been read, so a failure midway leaves no partly
            // filled atlas, and a later call tries again.
            AtlasUtil.atlasDic[MotionTextChat.AtlasName] = sprites;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogError($"gallery: the chatface atlas could not be read from {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns the button with no click action; the caller adds it. The label is a child of the
    /// background and has the same 96 × 34 size, so its centred text sits in the middle of the
    /// button.
    /// </summary>
    private static Button PageButton(RectTransform parent, Font? font, string name, Vector2 position, string label)
    {
        var bg = Add<Image>(parent, name, position, new Vector2(96, 34));
        bg.Color = new Color(0.25f, 0.35f, 0.6f, 1f);
        var button = bg.GameObject.AddComponent<Button>();
        var text = AddText(bg.RectTransform, "Label", Vector2.Zero, new Vector2(96, 34), font, 18, label);
        text.Alignment = TextAnchor.MiddleCenter;
        return button;
    }

}
