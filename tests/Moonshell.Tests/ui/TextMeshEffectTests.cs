/*
 * Checks components that alter a text's look by comparing the text's mesh, or its child objects,
 * with the layout of its text generator. Each test makes a text, steps one frame so that it is
 * laid out, adds an effect and steps again to rebuild. Generator positions are in pixels and mesh
 * positions in canvas units, so the tests multiply or divide by the scale before comparing. Most
 * effects rewrite the mesh, while UnderLine keeps child images. Many expectations rely on four
 * vertices per character and on whether added quads come before or after the glyphs.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.ui;

/// <summary>The text mesh effects on real texts laid out by the engine's generator, at canvas scales 1 and 2.</summary>
public class TextMeshEffectTests : IDisposable
{
    private readonly RichTextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The scale is set before the text is added, and the step builds the mesh, so callers can read
    /// it at once as the state before any effect.
    /// </summary>
    private Text Text(string content, float scale = 1f, Vector2? size = null)
    {
        _scene.Canvas.GetComponent<Canvas>()!.ScaleFactor = scale;
        var t = _scene.AddText(content, size ?? new Vector2(300, 200));
        _scene.Step();
        return t;
    }

    /// <summary>The mesh as a triangle stream, in the generator's units (pixels), as effects see it.</summary>
    private static List<UIVertex> Stream(Text t)
    {
        var ppu = t.PixelsPerUnit;
        var list = new List<UIVertex>();
        // Following the indices gives six entries per quad, two triangles with shared corners
        // repeated, against four in the vertex list.
        foreach (var i in t.Mesh.Indices)
        {
            var v = t.Mesh.Vertices[i];
            v.Position *= ppu;
            list.Add(v);
        }
        return list;
    }

    private static (float MinX, float MaxX, float MinY, float MaxY) Box(IEnumerable<UIVertex> vs) =>
        (vs.Min(v => v.Position.X), vs.Max(v => v.Position.X), vs.Min(v => v.Position.Y), vs.Max(v => v.Position.Y));

    public static TheoryData<float> Scales => new() { 1f, 2f };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Underline_bars_sit_under_each_line_in_the_bar_colour_with_the_bar_texture_coordinate(float scale)
    {
        var t = Text("第一行 line\nsecond", scale);
        // Taken before the component is added, as the reference for showing that the glyphs only
        // move back by twelve entries.
        var plain = Stream(t);
        var u = t.GameObject.AddComponent<TextUnderline>();
        _scene.Step();
        Assert.Equal(TextUnderline.ShaderName, t.Material.Shader!.Name);
        var gen = t.CachedTextGenerator;
        var stream = Stream(t);
        // Under the glyphs: the bars come first, six stream entries per line, then the glyphs as they were.
        Assert.Equal(plain.Count + 12, stream.Count);
        Assert.Equal(plain.Select(v => v.Position), stream.Skip(12).Select(v => v.Position));
        for (var line = 0; line < 2; line++)
        {
            var bar = stream.Skip(6 * line).Take(6).ToList();
            // Glyph coordinates lie between 0 and 1 in the texture, so (-1, -1) sets the bar
            // vertices apart from them.
            Assert.All(bar, v => Assert.Equal(new Vector2(-1, -1), new Vector2(v.Uv0.X, v.Uv0.Y)));
            Assert.All(bar, v => Assert.Equal(new Color32(255, 255, 255, 255), v.Color));
            var info = gen.Lines[line];
            var first = gen.Characters[info.StartCharIdx];
            var box = Box(bar);
            // The bar starts at the line's first character, and its top lies one line height under
            // that character's cursor. Its thickness equals Height in pixels at both scales, so
            // Height is not multiplied by the canvas scale.
            Assert.Equal(first.CursorPos.X, box.MinX, 3);
            Assert.Equal(first.CursorPos.Y - info.Height, box.MaxY, 3);
            Assert.Equal(u.Height, box.MaxY - box.MinY, 3);
        }
        // The first line's bar ends where its last character ends (the line feed, at the pen).
        var lf = gen.Characters[gen.Lines[1].StartCharIdx - 1];
        Assert.Equal(lf.CursorPos.X + lf.CharWidth, Box(stream.Take(6)).MaxX, 3);
    }

    /// <summary>
    /// The numbers say how far each end moves out when WidthAdd is 10. 中 splits it into 5 and 5, 右
    /// keeps the right end and grows to the left by 10, and 左 does the opposite.
    /// </summary>
    public static TheoryData<LineAnchor, float, float> Anchors => new()
    {
        { LineAnchor.中, 5, 5 },
        { LineAnchor.右, 10, 0 },
        { LineAnchor.左, 0, 10 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Extra_bar_width_goes_where_the_anchor_says(LineAnchor anchor, float left, float right)
    {
        var t = Text("abc 中文");
        var u = t.GameObject.AddComponent<TextUnderline>();
        _scene.Step();
        var before = Box(Stream(t).Take(6));
        u.WidthAdd = 10;
        u.Anchor = anchor;
        // Marks the mesh for a rebuild after the fields have changed, so that the next step runs
        // the effect with the new values.
        t.SetVerticesDirty();
        _scene.Step();
        var after = Box(Stream(t).Take(6));
        Assert.Equal(before.MinX - left, after.MinX, 3);
        Assert.Equal(before.MaxX + right, after.MaxX, 3);
    }

    [Fact]
    public void Bars_over_the_glyphs_are_appended_quads_and_the_vertical_place_follows_the_alignment()
    {
        var t = Text("one\ntwo\nthree");
        var plainVerts = t.Mesh.VertexCount;
        var u = t.GameObject.AddComponent<TextUnderline>();
        // With this order the bars follow the glyphs, so the vertices from plainVerts on are bars,
        // four for each of the three lines, and the first four belong to the first line.
        u.Order = LineOrder.上方;
        u.UseCustomColor = true;
        u.CustomColor = new Color(0, 1, 0, 1);
        var tops = new Dictionary<LinePos, float>();
        foreach (var pos in new[] { LinePos.上, LinePos.中, LinePos.下 })
        {
            u.Alignment = pos;
            t.SetVerticesDirty();
            _scene.Step();
            Assert.Equal(plainVerts + 3 * 4, t.Mesh.VertexCount);
            var bar = t.Mesh.Vertices.Skip(plainVerts).Take(4).ToList();
            Assert.All(bar, v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));
            tops[pos] = bar.Max(v => v.Position.Y);
        }
        // The values are the bar's top edge. 上 rests the bar on the line's top, and 下 hangs it
        // from the line's bottom. 中 centres it: with a line height of 24 and a bar of 2, it starts
        // 11 below the top and leaves 11 beneath. No conversion is needed, since the scale is 1.
        var line = t.CachedTextGenerator.Lines[0];
        Assert.Equal(line.TopY + u.Height, tops[LinePos.上], 3);
        Assert.Equal(line.TopY - (line.Height - u.Height) / 2, tops[LinePos.中], 3);
        Assert.Equal(line.TopY - line.Height, tops[LinePos.下], 3);
    }

    [Fact]
    public void Underline_on_an_empty_text_or_empty_lines_adds_nothing()
    {
        var t = Text("");
        t.GameObject.AddComponent<TextUnderline>();
        _scene.Step();
        Assert.Equal(0, t.Mesh.VertexCount);
        // The two line feeds still have a quad of six indices each, so exactly 12 means that no
        // bar was added.
        t.text = "\n\n";
        _scene.Step();
        // Three empty lines: every bar would have no width.
        Assert.Equal(2 * 6, t.Mesh.Indices.Count);
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void Vertical_text_reads_down_columns_from_the_top_right_and_markup_takes_no_place(float scale)
    {
        var t = Text("天地\n<color=#ff0000>玄</color>黄", scale, new Vector2(200, 200));
        var v = t.GameObject.AddComponent<TextVertical>();
        _scene.Step();
        var fs = t.FontSize * scale;
        // Averages two opposite corners of quad n, converted to pixels. Here n is an index into
        // the whole string, because markup characters have quads as well; that is why IndexOf can
        // be used below.
        var centre = (int n) =>
        {
            var a = t.Mesh.Vertices[4 * n].Position * scale;
            var b = t.Mesh.Vertices[4 * n + 2].Position * scale;
            return new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        };
        // Pivot at the centre of a 200 x 200 rect: the right edge is at +100, the top at +100 (× scale).
        var right = 100 * scale - fs / 2;
        var top = 100 * scale - fs / 2;
        AssertNear(new Vector2(right, top), centre(0));
        AssertNear(new Vector2(right, top - fs), centre(1));
        var xuan = t.text.IndexOf('玄');
        var huang = t.text.IndexOf('黄');
        // The second column lies one font size times the line spacing further left and starts at
        // the top again, although the colour tag precedes its first glyph.
        AssertNear(new Vector2(right - fs * t.LineSpacing, top), centre(xuan));
        AssertNear(new Vector2(right - fs * t.LineSpacing, top - fs), centre(huang));

        // The first column now hugs the left edge and the second lies to its right. Spacing
        // stretches only the step down a column: 1.5 × 20 = 30 at scale 1, so the second glyph
        // drops from 90 to 60.
        v.textDir = TextDir.从左到右;
        v.spacing = 1.5f;
        t.SetVerticesDirty();
        _scene.Step();
        AssertNear(new Vector2(-100 * scale + fs / 2, top), centre(0));
        AssertNear(new Vector2(-100 * scale + fs / 2, top - 1.5f * fs), centre(1));
        AssertNear(new Vector2(-100 * scale + fs / 2 + fs, top - 1.5f * fs), centre(huang));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Gradient_runs_from_the_lowest_vertex_to_the_highest_over_the_whole_text()
    {
        var t = Text("高低 Ag\n第二行");
        var g = t.GameObject.AddComponent<TextGradient>();
        g.topColor = new Color32(255, 0, 0, 255);
        g.bottomColor = new Color32(0, 0, 255, 255);
        t.SetVerticesDirty();
        _scene.Step();
        var verts = t.Mesh.Vertices;
        var top = verts.Max(v => v.Position.Y);
        var bottom = verts.Min(v => v.Position.Y);
        // The colour depends on the height within the whole text: 0 at the lowest vertex gives the
        // bottom colour, 1 at the highest gives the top colour, and halfway gives an even mix.
        // Lines do not start the gradient afresh.
        foreach (var v in verts)
        {
            var expected = Color32.Lerp(g.bottomColor, g.topColor, (v.Position.Y - bottom) / (top - bottom));
            Assert.Equal(expected, v.Color);
        }
        Assert.Contains(verts, v => v.Color == g.topColor);
        Assert.Contains(verts, v => v.Color == g.bottomColor);
    }

    [Fact]
    public void Gradient_on_a_mesh_without_height_takes_one_colour()
    {
        // Spaces only: every quad is a point on the baseline.
        var t = Text("   ");
        var g = t.GameObject.AddComponent<TextGradient>();
        // With no height the share would be 0 / 0, so the top colour is expected throughout.
        g.topColor = new Color32(10, 20, 30, 255);
        t.SetVerticesDirty();
        _scene.Step();
        Assert.NotEmpty(t.Mesh.Vertices);
        Assert.All(t.Mesh.Vertices, v => Assert.Equal(g.topColor, v.Color));
    }

    /// <summary>
    /// Each axis takes the whole steps below the distance, the distance itself and zero, on both
    /// sides. So 1.5 gives -1.5, -1, 0, 1 and 1.5, a negative distance counts as its size, and 0
    /// leaves only 0.
    /// </summary>
    public static TheoryData<float, float, float[], float[]> Distances => new()
    {
        { 1, 1, new[] { -1f, 0, 1 }, new[] { -1f, 0, 1 } },
        { 1.5f, 0.5f, new[] { -1.5f, -1, 0, 1, 1.5f }, new[] { -0.5f, 0, 0.5f } },
        { -2, 0, new[] { -2f, -1, 0, 1, 2 }, new[] { 0f } },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Outline_copies_lie_at_every_offset_in_the_effect_colour_under_the_glyphs(float dx, float dy, float[] xs, float[] ys)
    {
        var t = Text("描边");
        var glyphs = Stream(t);
        var o = t.GameObject.AddComponent<CustomOutLine>();
        o.effectDistance = new Vector2(dx, dy);
        t.SetVerticesDirty();
        _scene.Step();
        var stream = Stream(t);
        // Every pair of offsets makes a copy except (0, 0), which is the glyph itself: 8, 14 and 4
        // copies for the three rows.
        var copies = xs.Length * ys.Length - 1;
        Assert.Equal(glyphs.Count * (copies + 1), stream.Count);
        var offsets = new List<Vector2>();
        for (var c = 0; c < copies; c++)
        {
            var block = stream.Skip(c * glyphs.Count).Take(glyphs.Count).ToList();
            Assert.All(block, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
            // The first vertex gives the block's offset, and the loop then requires the same shift
            // of every other vertex, so a copy is moved without being distorted.
            var d = block[0].Position - glyphs[0].Position;
            for (var i = 0; i < glyphs.Count; i++) AssertNear(new Vector2(d.X, d.Y), new Vector2((block[i].Position - glyphs[i].Position).X, (block[i].Position - glyphs[i].Position).Y));
            // Rounded because the comparison below is exact; both sides are sorted there, so the
            // order of the copies does not matter.
            offsets.Add(new Vector2(MathF.Round(d.X, 3), MathF.Round(d.Y, 3)));
        }
        var expected = xs.SelectMany(x => ys.Select(y => new Vector2(x, y))).Where(p => p != Vector2.Zero);
        Assert.Equal(expected.OrderBy(p => p.X).ThenBy(p => p.Y), offsets.OrderBy(p => p.X).ThenBy(p => p.Y));
        // The glyphs themselves come last, unchanged.
        Assert.Equal(glyphs, stream.Skip(copies * glyphs.Count));
    }

    [Fact]
    public void Outline_with_the_graphic_alpha_multiplies_the_glyph_colour()
    {
        // Hex 80 is an alpha of 128. The glyph is white, so multiplying leaves the effect's red,
        // green and blue as they are and brings its alpha down to 128 / 255.
        var t = Text("<color=#ffffff80>半</color>");
        var o = t.GameObject.AddComponent<CustomOutLine>();
        o.effectColor = new Color(1, 0.5f, 0, 1);
        o.useGraphicAlpha = true;
        t.SetVerticesDirty();
        _scene.Step();
        // The glyph keeps its half alpha; its copies take the effect colour times the glyph colour.
        Assert.Contains(t.Mesh.Vertices, v => v.Color == new Color32(255, 255, 255, 128));
        Color32 expected = new Color(1, 0.5f, 0, 128 / 255f);
        Assert.Contains(t.Mesh.Vertices, v => v.Color == expected);
    }

    [Fact]
    public void Spacing_moves_each_glyph_by_its_number_times_the_spacing()
    {
        var t = Text("abc");
        var before = t.Mesh.Vertices.ToList();
        var s = t.GameObject.AddComponent<TextSpacing>();
        s._textSpacing = 2;
        t.SetVerticesDirty();
        _scene.Step();
        // Glyph 0 stays, glyph 1 moves by 2 and glyph 2 by 4; all four corners shift alike and
        // heights do not change.
        for (var g = 0; g < 3; g++)
            for (var k = 0; k < 4; k++)
            {
                var i = 4 * g + k;
                Assert.Equal(before[i].Position.X + 2 * g, t.Mesh.Vertices[i].Position.X, 3);
                Assert.Equal(before[i].Position.Y, t.Mesh.Vertices[i].Position.Y, 3);
            }
    }

    [Fact]
    public void Inactive_effects_leave_the_mesh_alone()
    {
        var t = Text("abc");
        var before = t.Mesh.Vertices.ToList();
        foreach (var type in new[] { typeof(TextSpacing), typeof(TextGradient), typeof(CustomOutLine), typeof(TextVertical) })
            ((Behaviour)t.GameObject.AddComponent(type)!).Enabled = false;
        // Forces a rebuild with the disabled effects attached; otherwise the comparison might only
        // see the old mesh.
        t.SetVerticesDirty();
        _scene.Step();
        Assert.Equal(before, t.Mesh.Vertices);
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void UnderLine_keeps_one_child_per_line_under_it_through_text_changes(float scale)
    {
        var t = Text("a", scale, new Vector2(200, 200));
        t.Color = new Color(0, 1, 1, 1);
        var u = t.GameObject.AddComponent<UnderLine>();
        // Three lines, then two, then three again, so children must be removed as well as added,
        // while names keep counting from underLine1.
        foreach (var content in new[] { "one\ntwo\nthree", "一\n二", "first line\nsecond\nthird" })
        {
            t.text = content;
            _scene.Step();
            // Destroyed children are left out, so only the bars in use are compared with the
            // lines.
            var live = t.Transform.Children.Where(c => !c.IsDestroyed && !c.GameObject.IsDestroyed).ToList();
            var lines = content.Split('\n');
            Assert.Equal(lines.Select((_, i) => "underLine" + (i + 1)), live.Select(c => c.GameObject.Name));
            var gen = t.CachedTextGeneratorForLayout;
            for (var i = 0; i < lines.Length; i++)
            {
                var rt = (RectTransform)live[i];
                var info = gen.Lines[i];
                var first = gen.Characters[info.StartCharIdx];
                // With the pivot at the top left, the local position is the bar's upper left
                // corner, which can be compared with the line's start one line height below the
                // cursor, divided by the scale.
                Assert.Equal(new Vector2(0, 1), rt.Pivot);
                Assert.Equal(2, rt.Rect.Height, 3);
                Assert.Equal(first.CursorPos.X / scale, rt.LocalPosition.X, 3);
                Assert.Equal((first.CursorPos.Y - info.Height) / scale, rt.LocalPosition.Y, 3);
                // A rough bound of 5 to 25 units per character: "one" must give a bar between 15
                // and 75 wide.
                Assert.InRange(rt.Rect.Width, lines[i].Length * 5, lines[i].Length * 25);
                Assert.Equal(t.Color, rt.GameObject.GetComponent<Image>()!.Color);
            }
        }
        Assert.Equal(t.text, u.lastText);
    }
}
