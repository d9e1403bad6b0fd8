/*
 * Checks the vertex list that TextGenerator builds beside its character records. The character at
 * string index n owns vertices 4n to 4n + 3, in the order top left, top right, bottom right,
 * bottom left, and the tests find quads by that rule. Characters that draw nothing keep a quad
 * with all corners on one point, so the indexing holds across tags and spaces. The constructor
 * prepares size-20 settings for each case, and the tests vary them with record copies.
 */
using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>The vertex list: one quad per character index, corner order, degenerate quads, glyph pixels.</summary>
public class TextMeshTests
{
    private readonly TextGenerationSettings _settings;
    private readonly TextGenerator _gen = new();

    public TextMeshTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        _settings = TestFonts.TopLeft(TestFonts.SharedCjk.Value, 20, 1000);
    }

    /// <summary>
    /// One generator laid out over a run of texts (longer, shorter, other colours, italic, tags, a
    /// space-only line) gives, each time, exactly the mesh and records a fresh generator gives: nothing
    /// of an earlier layout stays in the reused buffers.
    /// </summary>
    [Fact]
    public void A_reused_generator_gives_the_mesh_of_a_fresh_one_for_every_text()
    {
        var red = _settings with { Color = new Color32(255, 0, 0, 255) };
        var italic = _settings with { FontStyle = FontStyle.Italic };
        var narrow = TestFonts.TopLeft(TestFonts.SharedCjk.Value, 20, 120);
        // The order matters: short and empty texts follow long ones, so vertices or records left
        // over from a longer layout would show up as a difference.
        var cases = new (string Text, TextGenerationSettings Settings)[]
        {
            (string.Concat(Enumerable.Repeat("在这个世界里，勇者们踏上了旅程。The heroes set out. ", 20)), narrow),
            ("Hé 中<b>x</b>\ny", _settings),
            ("<color=#00FF0080>绿</color> and <i>slant</i> 字", red),
            ("    ", _settings),
            ("short", italic),
            ("", _settings),
            (string.Concat(Enumerable.Repeat("<color=#FFD700>金</color>币 ", 60)), narrow),
            ("a\n\nb", red),
        };
        // This generator lives across the whole loop, while the one it is compared with is created
        // anew for each text.
        var reused = new TextGenerator();
        foreach (var (text, settings) in cases)
        {
            reused.Populate(text, settings);
            var fresh = new TextGenerator();
            fresh.Populate(text, settings);
            Assert.Equal(fresh.Verts, reused.Verts);
            Assert.Equal(fresh.Characters.Select(c => (c.CursorPos, c.CharWidth)), reused.Characters.Select(c => (c.CursorPos, c.CharWidth)));
            Assert.Equal(fresh.Lines.Select(l => l.StartCharIdx), reused.Lines.Select(l => l.StartCharIdx));
        }
    }

    [Fact]
    public void Every_character_index_owns_four_vertices_in_corner_order()
    {
        const string text = "Hé 中<b>x</b>\ny";
        _gen.Populate(text, _settings);
        Assert.Equal(4 * text.Length, _gen.Verts.Count);

        // IndexOf finds the first match, so only characters that don't also occur inside a tag can
        // be listed: 'x' is at 7 and owns vertices 28 to 31, but 'b' would find the tag's letter
        // at 5.
        foreach (var ch in "Hé中xy")
        {
            var n = text.IndexOf(ch);
            var tl = _gen.Verts[4 * n].Position;
            var tr = _gen.Verts[4 * n + 1].Position;
            var br = _gen.Verts[4 * n + 2].Position;
            var bl = _gen.Verts[4 * n + 3].Position;
            Assert.True(tl.Y == tr.Y && bl.Y == br.Y && tl.Y > bl.Y, $"'{ch}' rows");
            Assert.True(tl.X == bl.X && tr.X == br.X && tl.X < tr.X, $"'{ch}' columns");
            // The glyph lies around its pen position, between its line's top and the line below.
            var rec = _gen.Characters[n];
            var line = _gen.Lines.Last(l => l.StartCharIdx <= n);
            // The left edge may lie up to 2 units before the pen, but not beyond the character's
            // advance.
            Assert.InRange(tl.X, rec.CursorPos.X - 2, rec.CursorPos.X + rec.CharWidth);
            Assert.InRange(tl.Y, line.TopY - line.Height, line.TopY + 1);
            Assert.InRange(bl.Y, line.TopY - line.Height - 1, line.TopY);
            // Texture coordinates: v is up, so the top edge has the larger v.
            var uvTl = _gen.Verts[4 * n].Uv0;
            var uvBr = _gen.Verts[4 * n + 2].Uv0;
            Assert.True(uvTl.Y > uvBr.Y && uvTl.X < uvBr.X, $"'{ch}' uv");
            Assert.Equal(Vector3.UnitZ * -1, _gen.Verts[4 * n].Normal);
        }
    }

    [Fact]
    public void Spaces_line_feeds_and_tags_get_degenerate_quads_on_the_baseline()
    {
        const string text = "a <color=#FFFFFF>b</color>\nc";
        _gen.Populate(text, _settings);
        // The drawn characters are 'a' at 0, 'b' at 17 after the 15-character tag, and 'c' at 27;
        // the rest must collapse to a point.
        var drawn = new[] { 0, text.IndexOf(">b", StringComparison.Ordinal) + 1, text.Length - 1 };
        // The baseline lies one ascent below the line's top.
        var baseline = _gen.Lines[0].TopY - TestFonts.Ascent(_settings.Font!, 20);
        for (var n = 0; n < text.Length; n++)
        {
            if (drawn.Contains(n)) continue;
            var p = _gen.Verts[4 * n].Position;
            for (var k = 1; k < 4; k++) Assert.Equal(p, _gen.Verts[4 * n + k].Position);
            Assert.Equal(_gen.Characters[n].CursorPos.X, p.X);
            if (n <= text.IndexOf('\n')) Assert.Equal(baseline, p.Y);
        }
    }

    [Fact]
    public void Quads_sample_glyph_pixels_from_the_atlas()
    {
        _gen.Populate("中", _settings);
        var tex = _gen.Atlas!.Texture;
        var tl = _gen.Verts[0].Uv0;
        var br = _gen.Verts[2].Uv0;
        // Multiplying by the texture size turns the 0 to 1 coordinates into pixel indices. V
        // points up, so the bottom right corner gives the lower row y0 and the top left corner the
        // upper bound y1.
        int x0 = (int)(tl.X * tex.Width), x1 = (int)(br.X * tex.Width);
        int y0 = (int)(br.Y * tex.Height), y1 = (int)(tl.Y * tex.Height);
        var covered = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = tex.GetPixel(x, y);
                // Red is full in empty pixels as well; the glyph's shape is held in alpha alone.
                Assert.Equal(255, c.R);
                if (c.A > 128) covered++;
            }
        // More than a tenth of the box must be covered: a box of 18 by 18 pixels needs over 32,
        // since the division drops the remainder.
        Assert.True(covered > (x1 - x0) * (y1 - y0) / 10, "the glyph's ink is in the atlas");
        // The quad has the bitmap's size in pixels.
        Assert.Equal(x1 - x0, _gen.Verts[1].Position.X - _gen.Verts[0].Position.X, 0);
        Assert.Equal(y1 - y0, _gen.Verts[0].Position.Y - _gen.Verts[3].Position.Y, 0);
    }

    [Fact]
    public void Italic_slants_the_quads_and_bold_widens_them()
    {
        _gen.Populate("H", _settings);
        // Copied because the next Populate on the same generator replaces the contents.
        var upright = _gen.Verts.ToArray();
        var advance = _gen.Characters[0].CharWidth;

        _gen.Populate("<i>H</i>", _settings);
        // "<i>" takes three indices of four vertices each, so the quad of 'H' starts at vertex 12.
        var italic = _gen.Verts.Skip(12).Take(4).ToArray();
        Assert.True(italic[0].Position.X > upright[0].Position.X);
        // The slant moves the top edge right and leaves the bottom left corner in place. The
        // texture coordinates are unchanged too, so the shear is in the vertex positions and not
        // in a separate glyph bitmap.
        Assert.Equal(upright[3].Position, italic[3].Position);
        Assert.Equal(upright[0].Uv0, italic[0].Uv0);

        _gen.Populate("<b>H</b>", _settings);
        var bold = _gen.Verts.Skip(12).Take(4).ToArray();
        Assert.True(bold[1].Position.X > upright[1].Position.X);
        // Index 3 is the 'H' after "<b>"; bold widens the advance as well as the quad, so
        // following text moves along.
        Assert.True(_gen.Characters[3].CharWidth > advance);
    }

    [Fact]
    public void Mesh_and_records_share_units()
    {
        // The glyph is laid out at 20 * 2 = 40 pixels and divided by 2 units, which brings it back
        // to the size of the plain run.
        var settings = _settings with { ScaleFactor = 2f, PixelsPerUnit = 2f };
        _gen.Populate("H", _settings);
        var one = _gen.Verts.ToArray();
        _gen.Populate("H", settings);
        var two = _gen.Verts.ToArray();
        // Drawn twice as fine, placed at the same size in output units (within a pixel of rounding).
        for (var k = 0; k < 4; k++)
        {
            Assert.InRange(two[k].Position.X, one[k].Position.X - 1f, one[k].Position.X + 1f);
            Assert.InRange(two[k].Position.Y, one[k].Position.Y - 1f, one[k].Position.Y + 1f);
        }
    }

    [Fact]
    public void An_unchanged_populate_reuses_the_result_and_a_change_lays_out_again()
    {
        Assert.True(_gen.Populate("abc", _settings));
        var first = _gen.Verts.ToArray();
        Assert.True(_gen.Populate("abc", _settings));
        Assert.Equal(first, _gen.Verts.ToArray());
        // Only the colour differs here, so the check for unchanged input must include colour, or
        // the old vertices would be returned.
        _gen.Populate("abc", _settings with { Color = new Color(1, 0, 0, 1) });
        Assert.Equal(new Color32(255, 0, 0, 255), _gen.Verts[0].Color);
    }
}
