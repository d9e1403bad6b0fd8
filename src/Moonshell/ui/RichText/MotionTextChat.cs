using System.Numerics;
using System.Text.RegularExpressions;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// The chat-line rich text on the <see cref="Text"/> of the same object: emoticons
/// "&lt;spt&gt;name&lt;/spt&gt;" from the atlas "chatface", drawn at their own size and centred on their
/// line (a name like "ab_01" animates through "ab_00", "ab_01", …), and links "&lt;a=id&gt;text&lt;/a&gt;",
/// always underlined. Every object <see cref="Create"/> makes is a child of the text's object;
/// <see cref="ClearImages"/> removes them all.
/// </summary>
public class MotionTextChat : RichTextBehaviour
{
    public const string AtlasName = "chatface";
    public const int AnimationFps = 8;

    internal int fontSize = 20;
    internal static Sprite? lastSprite;
    internal readonly List<string> motionKeys = new();

    private readonly MatchEvaluator _replaceEmoticon;

    public MotionTextChat()
    {
        placeholderWidth = 16;
        _replaceEmoticon = ReplaceEmoticon;
    }

    /// <summary>
    /// Lays out the chat line the text holds now. With a callback, links get hit areas that hear
    /// clicks through a <see cref="ClickHandler"/> (<paramref name="eventType"/> 1) or a
    /// <see cref="UIEventListener"/> (any other value).
    /// </summary>
    public void Create(Action<string>? link_callback = null, int eventType = 1)
    {
        try
        {
            Build(link_callback, eventType);
        }
        catch (Exception e)
        {
            LogCreateFailure(e);
        }
    }

    /// <summary>Removes every child of the text's object: emoticons, hit areas, underlines.</summary>
    public void ClearImages()
    {
        if (textComponent is null || textComponent.IsDestroyed) return;
        UiTools.RemoveChild(textComponent.GameObject);
    }

    private void Build(Action<string>? callback, int eventType)
    {
        ClearImages();
        motionKeys.Clear();
        if (!StartLayout(callback)) return;
        var text = textComponent!;
        var gen = layoutGenerator!;
        fontSize = text.FontSize;

        var s = text.text;
        s = RichTextMarkup.Emoticon.Replace(s, _replaceEmoticon);
        s = RichTextMarkup.Link.Replace(s, replaceLink);
        text.text = s;
        gen.Populate(s, generationSettings);
        s = RepairWraps(RichTextMarkup.ChatPlaceholder, s);

        var ppu = text.PixelsPerUnit;
        // One unit throughout: the placeholder width is in generator units like the cursors.
        var underscore = placeholderWidth / ppu;
        var chars = gen.Characters;
        var k = 0;
        foreach (Match m in RichTextMarkup.ChatPlaceholder.Matches(s))
        {
            var index = k++;
            var lastUnderscore = m.Index + m.Length - 1;
            if (m.Index >= chars.Count || lastUnderscore >= chars.Count || index >= motionKeys.Count) continue;
            var a = chars[m.Index].CursorPos / ppu;
            var b = chars[lastUnderscore].CursorPos / ppu;
            var position = new Vector2((a.X + b.X + underscore) * 0.5f, a.Y - fontSize * 0.5f);
            PlaceEmoticon(motionKeys[index], position);
        }

        if (linkCallback is not null)
            RichTextLinks.Build(text, gen, links, new RichTextLinks.Style(true, true, eventType == 1, null), onLinkClick);
    }

    private string ReplaceEmoticon(Match m)
    {
        var name = m.Groups[2].Value;
        var sprite = LoadMotionSprite(name);
        if (sprite is null) return name;
        motionKeys.Add(name);
        return BuildPlaceholder(sprite.Rect.Width);
    }

    /// <summary>The invisible run as wide as <paramref name="width"/> rect units; empty when that is no run.</summary>
    internal string BuildPlaceholder(float width)
    {
        var units = width / (placeholderWidth / (textComponent?.PixelsPerUnit ?? 1f));
        var n = PlaceholderUnits(units);
        if (n <= 0) return "";
        return RichTextMarkup.ChatPlaceholderTag + new string(RichTextMarkup.PlaceholderChar, n) + RichTextMarkup.PlaceholderClose;
    }

    // The chat match is the underscores alone: the line feed goes right before the run's opening tag
    // (line feeds may sit between the tag and the run).
    private protected override int WrapBreakAt(string s, int run) =>
        s.LastIndexOf(RichTextMarkup.ChatPlaceholderTag, run, StringComparison.Ordinal);

    private void PlaceEmoticon(string key, Vector2 position)
    {
        var sprite = LoadMotionSprite(key);
        if (sprite is null) return;
        var parent = textComponent!.RectTransform;
        var go = new GameObject("motion" + key, typeof(RectTransform)) { Layer = parent.GameObject.Layer };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        // Anchored at the text's pivot, so anchored positions are the layout's pivot-relative ones.
        rt.AnchorMin = parent.Pivot;
        rt.AnchorMax = parent.Pivot;
        rt.Pivot = new Vector2(0.5f, 0);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        var h = sprite.Rect.Height;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, h);
        rt.AnchoredPosition = new Vector2(position.X, position.Y - h * 0.5f);

        var parts = key.Split('_');
        if (key.Length == 5 && parts.Length == 2)
        {
            var anim = go.AddComponent<UISpriteAnimation>();
            anim.Image = image;
            anim.framesPerSecond = AnimationFps;
            anim.AtlasName = AtlasName;
            anim.namePrefix = parts[0] + "_";
        }
    }

    /// <summary>A face of "chatface", centred; null and an error line when the atlas lacks it or is not loaded.</summary>
    internal static Sprite? LoadMotionSprite(string name)
    {
        var sprite = MotionSpriteCache.Get(AtlasName, name, out var source);
        lastSprite = source;
        if (sprite is null) Log.Error("MontionTextChat图集路径错误:" + name);
        return sprite;
    }

    private protected override void SendLink(Action<string> callback, string key)
    {
        Log.Debug("发送超链接指令：" + key);
        callback(key);
    }
}
