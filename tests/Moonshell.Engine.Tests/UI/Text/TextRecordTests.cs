/*
 * Checks the character records of TextGenerator and how rich-text tags are parsed into them. A
 * record's index is the index in the source string, tags included, and one end record follows, so
 * a full layout has Length + 1 records. Many tests lay out a tagged text and a plain one and
 * compare them, which avoids fixed font widths. Each test creates its own generators and shares
 * only the settings made in the constructor.
 */
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>Character records: one per character, tags at width 0, one end-of-text record.</summary>
public class TextRecordTests
{
    private readonly TextGenerationSettings _settings;

    public TextRecordTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        _settings = TestFonts.TopLeft(TestFonts.SharedCjk.Value, 20, 1000);
    }

    [Fact]
    public void Tags_have_records_of_width_zero_and_take_no_room()
    {
        const string tagged = "AB<color=#FF0000>CD</color><size=30>E</size><b></b>";
        var plain = new TextGenerator();
        plain.Populate("ABCDE", _settings);
        var gen = new TextGenerator();
        gen.Populate(tagged, _settings);

        Assert.Equal(tagged.Length + 1, gen.CharacterCount);
        Assert.Equal(tagged.Length, gen.CharacterCountVisible);
        var penAfterB = gen.Characters[1].CursorPos.X + gen.Characters[1].CharWidth;
        // The colour tag is 15 characters long, at indices 2 to 16, so 'C' is at 17. Each tag
        // character repeats the pen position reached after 'B'.
        for (var i = 2; i < 17; i++)
        {
            Assert.Equal(0f, gen.Characters[i].CharWidth);
            Assert.Equal(penAfterB, gen.Characters[i].CursorPos.X);
        }
        // C, D sit where they sit without the tags; every record is on the line's top.
        Assert.Equal(plain.Characters[2], gen.Characters[17]);
        Assert.Equal(plain.Characters[3], gen.Characters[18]);
        // This includes 'E' at size 30: records hold the line's top rather than a baseline, so
        // mixed sizes share one y.
        Assert.All(gen.Characters, c => Assert.Equal(gen.Lines[0].TopY, c.CursorPos.Y));
        // The size tag widens 'e' and the line; the end record follows the last real character.
        var e = tagged.IndexOf('E');
        Assert.Equal(TestFonts.Advance(_settings.Font!, 'E', 30), gen.Characters[e].CharWidth);
        Assert.Equal(TestFonts.LineHeight(_settings.Font!, 30), gen.Lines[0].Height);
        var end = gen.Characters[^1];
        // The closing tags and the empty bold pair after 'E' add no width, so the end record sits
        // right behind it.
        Assert.Equal(gen.Characters[e].CursorPos.X + gen.Characters[e].CharWidth, end.CursorPos.X);
        Assert.Equal(0f, end.CharWidth);
    }

    [Fact]
    public void Empty_text_has_only_the_end_record_and_one_line()
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate("", _settings));
        Assert.Equal(1, gen.CharacterCount);
        Assert.Equal(0, gen.CharacterCountVisible);
        // Empty text still has a line, unlike a box too low for one, which leaves none.
        Assert.Equal(1, gen.LineCount);
        Assert.Empty(gen.Verts);
    }

    [Fact]
    public void A_run_with_alpha_00_is_invisible_but_keeps_its_width()
    {
        // The placeholder form the rich-text components write: entry number in the colour, alpha 00.
        const string hidden = "x<color=#00000300>____</color>y";
        var gen = new TextGenerator();
        gen.Populate(hidden, _settings);
        var plain = new TextGenerator();
        plain.Populate("x____y", _settings);

        // 'y' is at 5 in the plain text and at 30 in the tagged one, yet the pen must reach the
        // same place.
        Assert.Equal(plain.Characters[5].CursorPos, gen.Characters[hidden.IndexOf('y')].CursorPos);
        var underscore = hidden.IndexOf('_');
        for (var i = underscore; i < underscore + 4; i++)
        {
            Assert.Equal(plain.Characters[1].CharWidth, gen.Characters[i].CharWidth);
            Assert.True(gen.Characters[i].CharWidth > 0);
            for (var v = 4 * i; v < 4 * i + 4; v++)
            {
                Assert.Equal(0, gen.Verts[v].Color.A);
                // The hidden characters keep their advance, but their four corners fall on one
                // point, so they cover no area.
                Assert.Equal(gen.Verts[4 * i].Position, gen.Verts[v].Position);
            }
        }
        // The visible neighbours draw.
        var yQuad = 4 * hidden.IndexOf('y');
        Assert.Equal(255, gen.Verts[yQuad].Color.A);
        Assert.NotEqual(gen.Verts[yQuad].Position, gen.Verts[yQuad + 2].Position);
    }

    /// <summary>
    /// Each row gives a text and the plain characters that should remain visible. In
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the "&lt;/b&gt;" does not match the innermost open
    /// tag and is shown, "&lt;/i&gt;" closes the italic, and "&lt;b&gt;" is left without a partner
    /// and shown too, giving "&lt;b&gt;x&lt;/b&gt;".
    /// </summary>
    [Theory]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<color=red>x", "<color=red>x")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<size=9999>x</size>", "<size=9999>x</size>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<b><i>x</b></i>", "<b>x</b>")]
    [InlineData("<<i>>x</i>", "<>x")]
    [InlineData("a < b > c", "a < b > c")]
    public void Unknown_and_unbalanced_tags_are_shown_as_text(string text, string shownAsPlain)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, _settings));
        // The record count follows the source string, whether or not a tag was recognised.
        Assert.Equal(text.Length + 1, gen.CharacterCount);
        var plainSettings = _settings with { RichText = false };
        // Equal widths stand for equal visible text. The rows with a working italic tag also need
        // italic to leave the advance of 'x' unchanged.
        Assert.Equal(gen.GetPreferredWidth(shownAsPlain, plainSettings), gen.GetPreferredWidth(text, _settings));
    }

    [Fact]
    public void With_rich_text_off_tags_are_plain_characters()
    {
        var gen = new TextGenerator();
        gen.Populate("<b>x</b>", _settings with { RichText = false });
        // Only the eight characters are checked, because the ninth record is the end record of
        // width 0.
        Assert.All(gen.Characters.Take(8), c => Assert.True(c.CharWidth > 0));
        Assert.Equal(_settings.Color, (Color)gen.Verts[0].Color);
    }

    [Fact]
    public void Colour_tags_colour_their_run_and_nest()
    {
        const string text = "A<color=#102030>B<color=#40506080>C</color>D</color>E";
        var gen = new TextGenerator();
        gen.Populate(text, _settings with { Color = new Color(0, 1, 0, 1) });
        // The letters looked up are capitals that appear in no tag, so the first match is the
        // drawn character.
        Color32 At(char ch) => gen.Verts[4 * text.IndexOf(ch)].Color;
        Assert.Equal(new Color32(0, 255, 0, 255), At('A'));
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 255), At('B'));
        Assert.Equal(new Color32(0x40, 0x50, 0x60, 0x80), At('C'));
        // Closing the inner tag returns to the enclosing colour, not to the base colour. Six
        // digits mean alpha 255, while eight digits give alpha in the last pair.
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 255), At('D'));
        Assert.Equal(new Color32(0, 255, 0, 255), At('E'));
    }

    [Fact]
    public void Surrogate_pairs_give_two_records_the_second_of_width_zero()
    {
        const string text = "a\U0001F600b";
        var gen = new TextGenerator();
        gen.Populate(text, _settings);
        // The emoji takes two UTF-16 units, so the text has 4 characters and 5 records. The first
        // unit carries the whole advance and the second has none.
        Assert.Equal(text.Length + 1, gen.CharacterCount);
        Assert.True(gen.Characters[1].CharWidth > 0);
        Assert.Equal(0f, gen.Characters[2].CharWidth);
        Assert.Equal(gen.Characters[1].CursorPos.X + gen.Characters[1].CharWidth, gen.Characters[3].CursorPos.X);
    }

    [Fact]
    public void Outputs_are_pixels_at_font_size_times_scale_factor_divided_by_pixels_per_unit()
    {
        var font = _settings.Font!;
        var gen = new TextGenerator();
        gen.Populate("Wi\nx", _settings with { ScaleFactor = 2f, PixelsPerUnit = 1f });
        // Size 20 times scale 2 is measured as size 40, and dividing by 1 leaves pixels.
        Assert.Equal(TestFonts.Advance(font, 'W', 40), gen.Characters[0].CharWidth);
        Assert.Equal(TestFonts.LineHeight(font, 40), gen.Lines[0].Height);

        gen.Populate("Wi\nx", _settings with { ScaleFactor = 2f, PixelsPerUnit = 2f });
        // The division comes after measuring at size 40, so half units can occur; the advance at
        // size 20 could round differently.
        Assert.Equal(TestFonts.Advance(font, 'W', 40) / 2f, gen.Characters[0].CharWidth);
        Assert.Equal(-TestFonts.LineHeight(font, 40) / 2f, gen.Lines[1].TopY);
        Assert.Equal(gen.Lines[1].TopY, gen.Characters[3].CursorPos.Y);
    }

    [Fact]
    public void Without_a_font_records_still_cover_every_character_and_populate_says_false()
    {
        var gen = new TextGenerator();
        // Populate reports failure but still fills its outputs: three characters give 4 records
        // and 12 vertices, so code that indexes by character stays in range.
        Assert.False(gen.Populate("abc", _settings with { Font = null }));
        Assert.Equal(4, gen.CharacterCount);
        Assert.Equal(12, gen.Verts.Count);
        Assert.Equal(1, gen.LineCount);
        Assert.Equal(0f, gen.GetPreferredWidth("abc", _settings with { Font = null }));
    }
}
