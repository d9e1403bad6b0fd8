using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Builds the hit areas (and underlines) of the links of a laid-out rich text: per link one
/// transparent image "link_N" over every line the link covers, at least
/// <see cref="RichTextMarkup.MinLinkWidth"/> wide, and optionally a 2-unit bar "underN" under it.
/// </summary>
internal static class RichTextLinks
{
    /// <summary>How one kind of rich text wants its links.</summary>
    public readonly record struct Style(bool Underline, bool ColourTagAlways, bool ClickHandlerEvents, List<GameObject>? UnderlineSink);

    public static void Build(Text text, TextGenerator gen, List<KeyValue<string, int, string, List<GameObject>>> links,
        in Style style, Action<GameObject> onClick)
    {
        var rt = text.RectTransform;
        var ppu = text.PixelsPerUnit;
        var w = rt.Rect.Width;
        var leftEdge = -w * rt.Pivot.X;
        var rightEdge = w + leftEdge;
        var lines = gen.Lines;
        var chars = gen.Characters;
        var fontSize = text.FontSize;
        var layer = text.GameObject.Layer;

        for (var number = 0; number < links.Count; number++)
        {
            var link = links[number];
            var contan = link.contan ?? "";
            if (contan.Length == 0) continue;

            var colour = text.Color;
            var s = link.center;
            if (RichTextMarkup.TryLeadingColourTag(contan, out var tagColour, out var tagLength))
            {
                if (style.ColourTagAlways || style.Underline) colour = tagColour;
                s += tagLength;
            }
            var e = link.center + contan.Length - 1;
            // Nothing visible, or cut off by the text's own truncation: no hit area.
            if (s < 0 || e < s || e >= chars.Count || lines.Count == 0) continue;
            var first = RichTextMarkup.FindLine(lines, s);
            var last = RichTextMarkup.FindLine(lines, e);
            if (first > last) continue;

            var p = chars[s].CursorPos / ppu;
            var end = (chars[e].CursorPos.X + chars[e].CharWidth) / ppu;
            var gap = rightEdge - end;
            for (var i = first; i <= last; i++)
            {
                if (i > first) p = new Vector2(leftEdge, lines[i].TopY / ppu);
                var width = w;
                if (i == first) width = rightEdge - p.X;
                if (i == last) width -= gap;
                var lineHeight = lines[i].Height / ppu;

                var area = Child(text.Transform, "link_" + number, layer, new Vector2(MathF.Max(width, RichTextMarkup.MinLinkWidth), MathF.Max(lineHeight, fontSize)), p);
                var image = area.AddComponent<Image>();
                image.Color = new Color(0, 0, 0, 0);
                image.RaycastTarget = true;
                link.value.Add(area);
                if (style.ClickHandlerEvents) ClickHandler.Get(area, null)!.onPointerClick = onClick;
                else UIEventListener.Get(area, null)!.onClick = onClick;

                if (!style.Underline) continue;
                var under = Child(text.Transform, "under" + number, layer, new Vector2(width, 2), new Vector2(p.X, p.Y - lineHeight));
                var bar = under.AddComponent<Image>();
                bar.Color = colour;
                bar.RaycastTarget = false;
                style.UnderlineSink?.Add(under);
            }
        }
    }

    /// <summary>A child at a position relative to the parent's pivot, its own pivot at its top left.</summary>
    private static GameObject Child(Transform parent, string name, int layer, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = layer };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.LocalPosition = new Vector3(position, 0);
        return go;
    }
}
