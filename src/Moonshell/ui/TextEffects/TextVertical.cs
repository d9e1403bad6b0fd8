using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A mesh effect that sets its text in vertical columns: every line of the layout becomes a column,
/// read top to bottom, the columns running right to left or left to right. Glyphs keep their size
/// and stay upright. Characters are found through the generator's records, and only those that take
/// room (glyphs, spaces) take a place in their column, so tags, line feeds and other characters
/// without ink do not push the glyphs after them down.
/// </summary>
public class TextVertical : BaseMeshEffect
{
    /// <summary>Distance between glyphs in a column, in font sizes.</summary>
    public float spacing = 1f;
    public TextDir textDir = TextDir.从右到左;

    // Worked out on every rebuild, in the generator's units.
    public float columnStep;
    public float rowStep;
    public float startX;
    public float startY;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        if (Graphic is not Text text || text.IsDestroyed) return;
        var gen = text.CachedTextGenerator;
        // The mesh is in generator units (pixels): font size and rect are scaled alike.
        var ppu = text.PixelsPerUnit;
        var fontSize = text.FontSize * ppu;
        var rect = text.RectTransform.Rect;
        var pivot = text.RectTransform.Pivot;
        var width = rect.Width * ppu;
        var height = rect.Height * ppu;

        columnStep = fontSize * text.LineSpacing;
        rowStep = fontSize * spacing;
        var leftToRight = textDir == TextDir.从左到右;
        var dir = leftToRight ? 1f : -1f;
        var edge = leftToRight ? 0f : 1f;
        startX = width * (edge - pivot.X) + dir * fontSize * 0.5f;
        startY = height * (1f - pivot.Y) - fontSize * 0.5f;

        var lines = gen.Lines;
        var chars = gen.Characters;
        var quads = vh.CurrentVertCount / 4;
        for (var c = 0; c < lines.Count; c++)
        {
            var from = lines[c].StartCharIdx;
            var to = c + 1 < lines.Count ? lines[c + 1].StartCharIdx : gen.CharacterCountVisible;
            to = Math.Min(to, Math.Min(quads, chars.Count));
            var r = 0;
            for (var n = Math.Max(0, from); n < to; n++)
            {
                if (chars[n].CharWidth <= 0) continue;
                var target = new Vector3(startX + dir * c * columnStep, startY - r * rowStep, 0);
                r++;
                var v0 = vh.GetUIVertex(4 * n);
                var v2 = vh.GetUIVertex(4 * n + 2);
                var move = target - (v0.Position + v2.Position) * 0.5f;
                for (var k = 4 * n; k < 4 * n + 4; k++)
                {
                    var v = vh.GetUIVertex(k);
                    v.Position += move;
                    vh.SetUIVertex(v, k);
                }
            }
        }
    }
}
