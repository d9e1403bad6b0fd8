/*
 * Checks what text layout does when a font lacks a character or its data cannot be read. Each test
 * makes fresh fonts, lays out a short text with a `TextGenerator` and reads back widths, vertices,
 * the atlas or the log. Tests that look at messages subscribe `Record` to the static log event and
 * unsubscribe in a finally block, so a failed assertion does not leave the handler attached for
 * later tests.
 */
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>Fallback fonts, the missing-glyph box and font data that is not a font.</summary>
public class FontFallbackTests
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the list starts empty and holds
    /// what arrived while `Record` was subscribed.
    /// </summary>
    private readonly List<(string Text, LogType Type)> _log = new();

    public FontFallbackTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    private void Record(string text, string stack, LogType type) => _log.Add((text, type));

    [Fact]
    public void Characters_the_font_lacks_come_from_its_fallbacks_in_order()
    {
        var latin = TestFonts.NewLatin();
        var cjk = TestFonts.NewCjk();
        var gen = new TextGenerator();
        var settings = TestFonts.TopLeft(latin, 20, 1000);

        // Makes sure the Latin font really lacks the character; otherwise the fallback would never
        // be asked.
        Assert.False(FontFace.For(latin)!.HasGlyph('中'));
        gen.Populate("A中", settings);
        // Width of the missing-glyph box, kept to show below that the fallback's glyph took its
        // place.
        var missingWidth = gen.Characters[1].CharWidth;

        // Added after the font has already laid out this text, so the earlier miss must not stick:
        // the next `Populate` has to find the new fallback.
        latin.Fallbacks.Add(cjk);
        gen.Populate("A中", settings);
        Assert.Equal(TestFonts.Advance(cjk, '中', 20), gen.Characters[1].CharWidth);
        Assert.NotEqual(missingWidth, gen.Characters[1].CharWidth);
        // Latin still comes from the font itself, and line metrics stay the font's own.
        Assert.Equal(TestFonts.Advance(latin, 'A', 20), gen.Characters[0].CharWidth);
        Assert.Equal(TestFonts.LineHeight(latin, 20), gen.Lines[0].Height);
        // Both faces' glyphs go into the one atlas of the font the text uses.
        Assert.Same(GlyphAtlas.For(latin), gen.Atlas);
        Assert.True(gen.Atlas!.GlyphCount >= 2);
    }

    [Fact]
    public void A_character_no_font_has_is_a_visible_box_logged_once()
    {
        var font = TestFonts.NewCjk();
        var gen = new TextGenerator();
        var settings = TestFonts.TopLeft(font, 20, 1000);
        Debug.LogMessageReceived += Record;
        try
        {
            // The character occurs three times, in two calls and at two sizes, and still only one
            // warning may appear.
            gen.Populate("a\uE123b\uE123", settings);
            gen.Populate("\uE123 again", settings with { FontSize = 30 });
        }
        finally
        {
            Debug.LogMessageReceived -= Record;
        }

        Assert.Single(_log, l => l.Type == LogType.Warning && l.Text.Contains("U+E123", StringComparison.Ordinal));
        // Refers to the second text, which begins with the missing character, so its box is
        // character 0 and the first quad.
        Assert.True(gen.Characters[0].CharWidth > 0);
        // Four vertices make one quad. The checks below rely on their order: 0 and 1 share the top
        // edge from left to right, and 3 lies below 0.
        var quad = gen.VertexSpan.Slice(0, 4).ToArray();
        Assert.True(quad[1].Position.X > quad[0].Position.X && quad[0].Position.Y > quad[3].Position.Y);
        var tex = gen.Atlas!.Texture;
        // Texture coordinates are fractions of the atlas, so multiplying by its size gives the
        // pixel at the box's corner.
        var x = (int)(quad[0].Uv0.X * tex.Width);
        var y = (int)(quad[3].Uv0.Y * tex.Height);
        Assert.Equal(255, tex.GetPixel(x, y).A); // the box's corner is ink
    }

    [Fact]
    public void Font_data_that_is_not_a_font_is_refused_without_throwing()
    {
        var junk = new Font("junk", new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0xFF, 0xFF, 0xFF, 0xFF });
        // A real font cut in half: its table directory points past the end of the data.
        var truncated = new Font("truncated", TestFonts.LatinData.Take(TestFonts.LatinData.Length / 2).ToArray());
        Debug.LogMessageReceived += Record;
        try
        {
            foreach (var font in new[] { junk, truncated })
            {
                Assert.Null(FontFace.For(font));
                var gen = new TextGenerator();
                Assert.False(gen.Populate("abc", TestFonts.TopLeft(font, 20, 100)));
                // Three characters plus one closing record: the character records are filled in
                // even though `Populate` returned false.
                Assert.Equal(4, gen.CharacterCount);
            }
        }
        finally
        {
            Debug.LogMessageReceived -= Record;
        }
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("junk", StringComparison.Ordinal));
    }

    [Fact]
    public void A_font_that_is_its_own_fallback_is_harmless()
    {
        var font = TestFonts.NewLatin();
        // The search for '中' comes back to the same font, so it has to end by itself. The text is
        // still laid out, with two characters and a closing record.
        font.Fallbacks.Add(font);
        var gen = new TextGenerator();
        Assert.True(gen.Populate("A中", TestFonts.TopLeft(font, 20, 100)));
        Assert.Equal(3, gen.CharacterCount);
    }
}
