/*
 * Adds one bar quad per laid-out line to the text's mesh. Awake finds the Text on the same object
 * and gives it a material made from the bar shader; ModifyMesh then runs on mesh rebuilds, reading
 * line and character records from the text's cached generator and the glyph vertices from the
 * helper. Bars drawn over the glyphs are appended to the mesh directly, while bars drawn under
 * them are collected first and the mesh is rebuilt behind them.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A mesh effect that adds one solid bar per line of its text: an underline, a strike line or an
/// overline, drawn under or over the glyphs. Bars are quads whose first texture coordinate is
/// <see cref="lineUv"/>; the "UI/DefaultUnderLine" program draws those as their vertex colour.
/// Positions are in the text generator's units, as the mesh is when effects see it.
/// </summary>
public class TextUnderline : BaseMeshEffect
{
    public const string ShaderName = "UI/DefaultUnderLine";

    public Text? text;
    public Vector2 lineUv = new(-1, -1);
    public float Height = 2;
    public LinePos Alignment = LinePos.下;
    public LineOrder Order = LineOrder.下方;
    public bool UseCustomColor;
    public Color CustomColor = Color.Red;
    public Vector2 Offset = Vector2.Zero;
    public LineAnchor Anchor = LineAnchor.中;
    public float WidthAdd;

    /// <summary>
    /// Scratch buffers reused between rebuilds; their contents mean nothing once ModifyMesh
    /// returns.
    /// </summary>
    private readonly List<UIVertex> _glyphs = new();
    private readonly List<UIVertex> _bars = new();
    private readonly UIVertex[] _quad = new UIVertex[4];

    protected override void Awake()
    {
        base.Awake();
        text = GameObject.GetComponent<Text>();
        if (text is null)
        {
            Log.Error("TextUnderline: no Text on " + GameObject.Name);
            return;
        }
        // The text is already stored here, so a missing shader only leaves its material unchanged:
        // ModifyMesh still adds bars.
        var shader = CommonUtil.GetShader(ShaderName);
        if (shader is null)
        {
            Log.Error("TextUnderline: shader " + ShaderName + " not found");
            return;
        }
        text.Material = new Material(shader) { Name = ShaderName };
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0 || text is null || text.IsDestroyed) return;
        var gen = text.CachedTextGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        vh.GetUIVertexStream(_glyphs);
        _bars.Clear();

        // The first glyph vertex serves as template, so bar corners keep its remaining vertex
        // data; only colour, the first two texture coordinates and position are replaced.
        var bar = vh.GetUIVertex(0);
        bar.Color = UseCustomColor ? CustomColor : text.Color;
        bar.Uv0 = new Vector4(lineUv.X, lineUv.Y, bar.Uv0.Z, bar.Uv0.W);

        for (var i = 0; i < lines.Count; i++)
        {
            var first = lines[i].StartCharIdx;
            var h = lines[i].Height;
            // Inclusive index; the last line leaves out the generator's final record. With starts
            // 0 and 5 and a count of 9, the lines cover 0 to 4 and 5 to 7.
            var last = i + 1 < lines.Count ? lines[i + 1].StartCharIdx - 1 : gen.CharacterCount - 2;
            if (last < first || first < 0 || last >= chars.Count) continue;

            var start = chars[first].CursorPos;
            // From the first character's left edge to the last one's right edge; a negative
            // WidthAdd shortens the bar, and nothing is drawn at zero or below.
            var width = WidthAdd + (chars[last].CursorPos.X + chars[last].CharWidth - start.X);
            if (width <= 0) continue;

            var x = Anchor switch
            {
                LineAnchor.右 => start.X - WidthAdd,
                LineAnchor.中 => start.X - WidthAdd * 0.5f,
                _ => start.X,
            };
            // Top edge of the bar, which extends Height downwards. For start.Y 0, h 20 and Height
            // 2, the bar spans 2 to 0, -9 to -11, or -20 to -22.
            var y = Alignment switch
            {
                LinePos.上 => start.Y + Height,
                LinePos.中 => start.Y - (h - Height) * 0.5f,
                LinePos.下 => start.Y - h,
                _ => start.Y,
            };
            x += Offset.X;
            y += Offset.Y;

            var a = Corner(bar, x, y);
            var b = Corner(bar, x, y - Height);
            var c = Corner(bar, x + width, y - Height);
            var d = Corner(bar, x + width, y);
            if (Order == LineOrder.上方)
            {
                _quad[0] = a;
                _quad[1] = b;
                _quad[2] = c;
                _quad[3] = d;
                vh.AddUIVertexQuad(_quad);
            }
            else
            {
                // Two triangles in the stream's six-entry pattern, corners 0, 1, 2 and 2, 3, 0.
                _bars.Add(a);
                _bars.Add(b);
                _bars.Add(c);
                _bars.Add(c);
                _bars.Add(d);
                _bars.Add(a);
            }
        }

        if (Order == LineOrder.上方) return;
        // Bars first, so the glyphs are drawn over them.
        _bars.AddRange(_glyphs);
        // The glyphs are already in _bars, so without clearing they would be in the mesh twice.
        vh.Clear();
        vh.AddUIVertexTriangleStream(_bars);
    }

    private static UIVertex Corner(UIVertex template, float x, float y)
    {
        template.Position = new Vector3(x, y, 0);
        return template;
    }
}
