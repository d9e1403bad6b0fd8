using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Rich text on the <see cref="Text"/> of the same object: emoticons "&lt;spt&gt;atlas_sprite&lt;/spt&gt;",
/// struck-through text "&lt;del&gt;…&lt;/del&gt;" and links "&lt;a=id&gt;text&lt;/a&gt;". <see cref="Create"/>
/// turns every emoticon and struck-through text into an invisible run of "_" that reserves its width
/// in the text's own layout, keeps those runs whole across line breaks, gives tall emoticons room,
/// then places child objects at the characters' positions: an image per emoticon, an overlay text
/// with a strike line per struck-through text, and (with a link callback) transparent hit areas and
/// underlines over every line of every link. Each call first removes what the previous one made.
/// </summary>
public class MotionText : RichTextBehaviour
{
    public const string PlaceholderFormat = "<color=#{0}00>";

    internal static Sprite? lastSprite;
    internal static float StrikeFontScale = 0.8f;

    internal readonly List<MotionData> motionList = new();
    internal readonly List<GameObject> emoticonObjects = new();
    internal readonly List<GameObject> strikeObjects = new();
    internal string? userName;

    /// <summary>Colour of the overlay texts of struck-through text.</summary>
    public Color deLineTxtColor = Color.White;

    /// <summary>Sprite of the strike line.</summary>
    public string defaultColorLine = "line_common_white";

    /// <summary>Atlas of the strike line's sprite; set it before using strike markup.</summary>
    public string? defaultColorLineAtlasName;

    /// <summary>Draw underlines under links.</summary>
    public bool IsUnderLine;

    internal int spriteType;
    internal float spriteScale = 1f;

    private readonly MatchEvaluator _replaceEmoticon;
    private readonly MatchEvaluator _replaceStrike;
    private readonly SortedDictionary<int, float> _rowHeights = new();

    public MotionText()
    {
        _replaceEmoticon = ReplaceEmoticon;
        _replaceStrike = ReplaceStrike;
    }

    /// <summary>
    /// Lays out the marked-up string the text holds now. <paramref name="spriteType"/> 0 keeps sprite
    /// sizes; any other value makes emoticons <paramref name="scale"/> font sizes tall. Afterwards the
    /// text holds the placeholders, so set the marked-up string again before the next call.
    /// </summary>
    public void Create(Action<string>? link_callback = null, int spriteType = 0, float scale = 1f, string? userName = null)
    {
        try
        {
            Build(link_callback, spriteType, scale, userName);
        }
        catch (Exception e)
        {
            LogCreateFailure(e);
        }
    }

    private void Build(Action<string>? callback, int type, float scale, string? name)
    {
        this.spriteType = type;
        spriteScale = float.IsFinite(scale) ? scale : 1f;
        userName = name;

        ClearEmoticons();
        ClearStrikeTexts();
        motionList.Clear();
        if (!StartLayout(callback)) return;
        var text = textComponent!;
        var gen = layoutGenerator!;

        var s = text.text;
        s = RichTextMarkup.Emoticon.Replace(s, _replaceEmoticon);
        s = RichTextMarkup.Strike.Replace(s, _replaceStrike);
        s = RichTextMarkup.Link.Replace(s, replaceLink);
        text.text = s;
        gen.Populate(s, generationSettings);

        s = RepairWraps(RichTextMarkup.Placeholder, s);
        s = AddRowBreaks(text, gen, s);

        gen.Populate(s, generationSettings);
        foreach (Match m in RichTextMarkup.Placeholder.Matches(s)) PlaceMotion(m, null);

        if (linkCallback is not null)
            RichTextLinks.Build(text, gen, links, new RichTextLinks.Style(IsUnderLine, false, true, emoticonObjects), onLinkClick);
    }

    // ---- markup passes -----------------------------------------------------------------------------

    private string ReplaceEmoticon(Match m)
    {
        var key = m.Groups[2].Value;
        var sprite = LoadMotionSprite(key);
        if (sprite is null) return key;
        var index = motionList.Count;
        motionList.Add(new MotionData(key, MotionData.Emoticon));
        var width = sprite.Rect.Width;
        if (spriteType != 0 && textComponent is not null && sprite.Rect.Height > 0)
            width = width * (spriteScale * textComponent.FontSize) / sprite.Rect.Height;
        var units = PlaceholderUnits(width / (placeholderWidth / textComponent!.PixelsPerUnit));
        return BuildPlaceholder(units, index);
    }

    private string ReplaceStrike(Match m)
    {
        var key = m.Groups[2].Value;
        var index = motionList.Count;
        motionList.Add(new MotionData(key, MotionData.Strike));
        var width = layoutGenerator!.GetPreferredWidth(key, generationSettings);
        return BuildPlaceholder(PlaceholderUnits(width / placeholderWidth * StrikeFontScale), index);
    }

    /// <summary>The invisible run for entry <paramref name="index"/>: empty when <paramref name="units"/> ≤ 0.</summary>
    public static string BuildPlaceholder(int units, int index)
    {
        if (units <= 0) return "";
        return string.Format(CultureInfo.InvariantCulture, PlaceholderFormat, index.ToString("D6", CultureInfo.InvariantCulture))
               + new string(RichTextMarkup.PlaceholderChar, units) + RichTextMarkup.PlaceholderClose;
    }

    // ---- layout repair -----------------------------------------------------------------------------

    /// <summary>Empty lines above rows that hold emoticons taller than the font.</summary>
    private string AddRowBreaks(Text text, TextGenerator gen, string s)
    {
        var lines = gen.Lines;
        _rowHeights.Clear();
        var fontSize = text.FontSize;
        foreach (Match m in RichTextMarkup.Placeholder.Matches(s))
        {
            var line = RichTextMarkup.FindLine(lines, m.Index);
            _rowHeights.TryAdd(line, 0);
            var number = RichTextMarkup.EntryNumber(m.Groups[1].Value);
            if (number < 0 || number >= motionList.Count) continue;
            var entry = motionList[number];
            if (entry.type == MotionData.Emoticon)
            {
                var sprite = LoadMotionSprite(entry.key);
                if (sprite is null) continue;
                var h = spriteType != 0 ? spriteScale * fontSize : sprite.Rect.Height;
                if (h > _rowHeights[line]) _rowHeights[line] = h;
            }
            else if (entry.type == MotionData.Strike && fontSize > _rowHeights[line])
            {
                _rowHeights[line] = fontSize;
            }
        }
        if (_rowHeights.Count == 0 || lines.Count == 0) return s;

        var original = s;
        foreach (var (line, height) in _rowHeights.Reverse())
        {
            if (line >= lines.Count) continue;
            var start = lines[line].StartCharIdx;
            if (start < 0 || start > original.Length) continue;
            var offset = start == 0 || original[start - 1] == '\n' ? -1 : 0;
            var breaks = BuildRowBreaks(height, offset, fontSize);
            if (breaks.Length == 0) continue;
            s = s.Insert(start, breaks);
            RichTextMarkup.MoveLinks(links, start, breaks.Length);
        }
        text.text = s;
        return s;
    }

    /// <summary>
    /// Line feeds for a row <paramref name="height"/> tall: its height in font sizes (halves to even)
    /// plus <paramref name="offset"/>, none when that is not positive.
    /// </summary>
    public static string BuildRowBreaks(float height, int offset, int fontSize)
    {
        if (fontSize <= 0) return "";
        var k = (int)Math.Round(height / fontSize, MidpointRounding.ToEven);
        if (k <= 0 || k + offset <= 0) return "";
        return new string('\n', k + offset);
    }

    // ---- placement ---------------------------------------------------------------------------------

    private void PlaceMotion(Match match, Match? inner)
    {
        var text = textComponent!;
        var gen = layoutGenerator!;
        var start = match.Groups[3].Index;
        var tag = match.Groups[1].Value;
        var length = match.Groups[3].Length;
        if (inner is not null)
        {
            start += inner.Index;
            tag = inner.Groups[1].Value;
            length = inner.Groups[3].Length;
        }
        var number = RichTextMarkup.EntryNumber(tag);
        if (number < 0 || number >= motionList.Count)
        {
            Log.Error("MotionText on " + GameObject.Name + ": placeholder " + tag + " names no entry");
            return;
        }
        var entry = motionList[number];
        var chars = gen.Characters;
        if (start < 0 || start + length >= chars.Count) return;

        var ppu = text.PixelsPerUnit;
        var fontSize = text.FontSize;
        var a = chars[start].CursorPos / ppu;
        var b = chars[start + length].CursorPos / ppu;
        var position = new Vector2((a.X + b.X) * 0.5f, a.Y - fontSize);

        if (entry.type == MotionData.Emoticon)
        {
            var sprite = LoadMotionSprite(entry.key);
            if (sprite is null) return;
            var go = NewChild("motion" + entry.key, position);
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
            if (spriteType != 0 && sprite.Rect.Height > 0)
                size = new Vector2(sprite.Rect.Width * spriteScale * fontSize / sprite.Rect.Height, spriteScale * fontSize);
            ((RectTransform)go.Transform).SizeDelta = size;
            emoticonObjects.Add(go);
            return;
        }

        var overlayGo = NewChild("motion" + entry.key, position);
        var overlay = overlayGo.AddComponent<Text>();
        overlay.Font = text.Font;
        overlay.FontSize = (int)(fontSize * StrikeFontScale);
        overlay.Alignment = TextAnchor.LowerCenter;
        overlay.Color = deLineTxtColor;
        overlay.text = entry.key;
        var ort = overlay.RectTransform;
        var overlayWidth = overlay.PreferredWidth + 3;
        ort.SizeDelta = new Vector2(overlayWidth, 0);
        ort.SizeDelta = new Vector2(overlayWidth, overlay.PreferredHeight + 3);
        strikeObjects.Add(overlayGo);

        var lineGo = new GameObject("line", typeof(RectTransform)) { Layer = GameObject.Layer };
        var lrt = (RectTransform)lineGo.Transform;
        lrt.SetParent(overlayGo.Transform, false);
        lrt.SizeDelta = new Vector2(overlayWidth, 2);
        lrt.AnchoredPosition = Vector2.Zero;
        var line = lineGo.AddComponent<Image>();
        AtlasUtil.SetSprite(line, defaultColorLineAtlasName, defaultColorLine, false);

        if (inner is null)
            foreach (Match n in RichTextMarkup.Placeholder.Matches(entry.key)) PlaceMotion(match, n);
    }

    private GameObject NewChild(string name, Vector2 position)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = GameObject.Layer };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(Transform, false);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.LocalPosition = new Vector3(position, 0);
        return go;
    }

    /// <summary>The emoticon of a key "atlas_sprite" from an atlas already loaded, centred; null and an error line when there is none.</summary>
    internal static Sprite? LoadMotionSprite(string key)
    {
        var cut = key.IndexOf('_');
        if (cut < 0)
        {
            // No "_": the key names no atlas and sprite.
            lastSprite = null;
            Log.Error("MontionText图集路径错误:" + key + ",");
            return null;
        }
        var atlas = key[..cut];
        var rest = key[(cut + 1)..];
        var next = rest.IndexOf('_');
        var name = next < 0 ? rest : rest[..next];
        var sprite = MotionSpriteCache.Get(atlas, name, out var source);
        lastSprite = source;
        if (sprite is null) Log.Error("MontionText图集路径错误:" + atlas + "," + name);
        return sprite;
    }

    // ---- clean-up ----------------------------------------------------------------------------------

    internal void ClearEmoticons()
    {
        foreach (var go in emoticonObjects) DestroyObject(go);
        emoticonObjects.Clear();
    }

    internal void ClearStrikeTexts()
    {
        foreach (var go in strikeObjects) DestroyObject(go);
        strikeObjects.Clear();
    }
}
