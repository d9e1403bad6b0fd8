/*
 * Checks where TextGenerator breaks lines, and the preferred sizes that depend on those breaks.
 * Most tests lay out a text in a narrow box and compare the start index of each line, read through
 * LineStarts, or the line a character landed on, found by LineOf. Box widths for Latin text are
 * measured from a sample such as "aaa bb" with the same font, so the expected breaks don't depend
 * on fixed letter widths. CJK cases count on ideographs 20 pixels wide at size 20.
 */
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>Automatic and forced line breaks, CJK rules, long words, tags at breaks, preferred sizes.</summary>
public class TextWrappingTests
{
    /// <summary>
    /// Characters that must not start a line. Small kana, the long vowel mark and the repeat mark
    /// are included along with the punctuation.
    /// </summary>
    private const string ClosingPunctuation = "，。、！？）」』】》〉；：…”’ー々ぁぃぅぇぉっゃゅょァィゥェォッャュョ)]},.!?:;%";
    /// <summary>
    /// Characters that must not end a line, since they belong with what follows.
    /// </summary>
    private const string OpeningPunctuation = "（「『【《〈“‘([{";

    private readonly Engine.Assets.Font _font;
    private readonly TextGenerator _gen = new();

    public TextWrappingTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        _font = TestFonts.SharedCjk.Value;
    }

    private int[] LineStarts() => _gen.Lines.Select(l => l.StartCharIdx).ToArray();

    /// <summary>
    /// Finds the line by exact float equality, which works because a record's y is the top of its
    /// line. Returns -1 if no line has that top.
    /// </summary>
    private int LineOf(int charIndex)
    {
        var y = _gen.Characters[charIndex].CursorPos.Y;
        for (var i = 0; i < _gen.LineCount; i++)
            if (_gen.Lines[i].TopY == y) return i;
        return -1;
    }

    [Fact]
    public void Breaks_at_spaces_and_the_space_stays_on_the_earlier_line()
    {
        const string text = "aaa bbb ccc";
        // Wide enough for "aaa bb" but not for "aaa bbb", so the second word must move down whole.
        var width = _gen.GetPreferredWidth("aaa bb", TestFonts.TopLeft(_font, 20, 0));
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, width));

        Assert.Equal(new[] { 0, 4, 8 }, LineStarts());
        Assert.Equal(0, LineOf(3));
        Assert.Equal(1, LineOf(7));
        Assert.Equal(0f, _gen.Characters[4].CursorPos.X);
        Assert.Equal(text.Length + 1, _gen.CharacterCount);
    }

    [Fact]
    public void A_line_feed_forces_a_break_and_belongs_to_the_line_it_ends()
    {
        const string text = "ab\ncd\n\nef\n";
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, 1000));

        // The last start, 10, equals the text's length: the final line feed opens an empty line
        // that holds only the end record.
        Assert.Equal(new[] { 0, 3, 6, 7, 10 }, LineStarts());
        Assert.Equal(0, LineOf(2));
        Assert.Equal(0f, _gen.Characters[2].CharWidth);
        Assert.Equal(_gen.Characters[1].CursorPos.X + _gen.Characters[1].CharWidth, _gen.Characters[2].CursorPos.X);
        Assert.Equal(2, LineOf(6));
        // The end record sits on the empty last line.
        Assert.Equal(_gen.Lines[4].TopY, _gen.Characters[^1].CursorPos.Y);
        Assert.Equal(0f, _gen.Characters[^1].CursorPos.X);
    }

    [Fact]
    public void A_word_wider_than_the_line_is_broken_inside()
    {
        const string text = "go abcdefghijklmnop x";
        var width = _gen.GetPreferredWidth("abcde", TestFonts.TopLeft(_font, 20, 0));
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, width));

        var starts = LineStarts();
        // The long word first moves to a line of its own at index 3 and is split only there,
        // rather than filling the room after "go".
        Assert.Equal(3, starts[1]);
        Assert.True(starts.Length >= 5);
        for (var l = 0; l < _gen.LineCount; l++)
        {
            // A line ends where the next one starts, and the last one ends with the text.
            var end = l + 1 < _gen.LineCount ? _gen.Lines[l + 1].StartCharIdx : text.Length;
            // Spaces are exempt from the width check because they may hang past the edge at a
            // break.
            for (var k = _gen.Lines[l].StartCharIdx; k < end; k++)
                if (text[k] != ' ')
                    Assert.True(_gen.Characters[k].CursorPos.X + _gen.Characters[k].CharWidth <= width + 0.001f, $"char {k} overflows");
            // Each line must take at least one character, otherwise breaking inside a word would
            // make no progress.
            Assert.True(end > _gen.Lines[l].StartCharIdx);
        }
    }

    [Fact]
    public void Without_wrapping_only_line_feeds_break()
    {
        // The box is only 10 wide, so wrapping would split the first row; with overflow the only
        // break is after the line feed at 11.
        _gen.Populate("aaa bbb ccc\nddd", TestFonts.TopLeft(_font, 20, 10) with { HorizontalOverflow = HorizontalWrapMode.Overflow });
        Assert.Equal(new[] { 0, 12 }, LineStarts());
    }

    [Fact]
    public void Cjk_text_breaks_between_ideographs()
    {
        const string text = "中文字符测试换行";
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, 60));
        Assert.Equal(new[] { 0, 3, 6 }, LineStarts());
    }

    // No unbreakable run in these texts is wider than 80 px, so from that width on every break can obey the rules.
    [Theory]
    [InlineData("他说：「今天天气很好，我们去公园吧！」然后（大家）都笑了。真的？真的！")]
    [InlineData("「引用」……中文 English 混合，标点。（注）好的、对的；“是吗”我问。")]
    [InlineData("カタカナとひらがなのテキスト、ちょっとまって。ラーメンがすきです！")]
    [InlineData("价格(100元)，折扣50%。说明[注]完毕。\"引号\"结束")]
    public void Kinsoku_no_line_starts_with_closing_or_ends_with_opening_punctuation(string text)
    {
        // Steps of 7 from 80 to 199 try 18 widths, so breaks fall at many different places in each
        // text.
        for (var width = 80; width <= 200; width += 7)
        {
            _gen.Populate(text, TestFonts.TopLeft(_font, 20, width));
            Assert.True(_gen.LineCount > 1);
            // Starts at 1 because the first line follows no break.
            for (var l = 1; l < _gen.LineCount; l++)
            {
                var s = _gen.Lines[l].StartCharIdx;
                Assert.False(ClosingPunctuation.Contains(text[s]), $"width {width}: line {l} starts with '{text[s]}'");
                // Steps back over spaces hanging at the break to reach the last visible character
                // of the line above.
                var before = s - 1;
                while (before > 0 && text[before] == ' ') before--;
                Assert.False(OpeningPunctuation.Contains(text[before]), $"width {width}: line {l - 1} ends with '{text[before]}'");
            }
        }
    }

    [Fact]
    public void Closing_punctuation_pulls_the_previous_ideograph_to_the_next_line()
    {
        // Four ideographs fit; the full stop would be fifth, so "符。" goes on together.
        _gen.Populate("中文字符。后面", TestFonts.TopLeft(_font, 20, 80));
        // The first line keeps three ideographs although four fit, and "符。后面" then fills the
        // second line's 80 pixels exactly.
        Assert.Equal(new[] { 0, 3 }, LineStarts());
        // An opening bracket at the end of a line goes down with what follows it.
        _gen.Populate("中文字（注）", TestFonts.TopLeft(_font, 20, 80));
        // The bracket at index 3 would still fit as the fourth character but may not end the line.
        Assert.Equal(new[] { 0, 3 }, LineStarts());
    }

    [Fact]
    public void Tags_stick_to_the_word_they_touch()
    {
        const string text = "aaa <color=#FF0000>bbb</color> ccc";
        // Measured without tags: they have no width, so the breaks match those of "aaa bbb ccc".
        var width = _gen.GetPreferredWidth("aaa bb", TestFonts.TopLeft(_font, 20, 0));
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, width));

        var starts = LineStarts();
        Assert.Equal(4, starts[1]);                          // the opening tag moved down with "bbb"
        Assert.Equal(text.IndexOf(" ccc", StringComparison.Ordinal) + 1, starts[2]); // the closing tag stayed with "bbb"
        Assert.Equal(1, LineOf(text.IndexOf("</color>", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tag_between_ideographs_goes_with_the_following_one()
    {
        const string text = "中文<color=#FF0000>字符</color>";
        // Two ideographs fill the 40 pixels exactly. The tag has no width and would still fit on
        // the first line, so its place shows which neighbour it is tied to.
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, 40));
        Assert.Equal(new[] { 0, 2 }, LineStarts()); // the second line starts at the tag, not at 字
    }

    [Fact]
    public void Preferred_width_is_the_widest_line_without_automatic_breaks()
    {
        // The box is only 5 wide, so any automatic break in the measurement would make "中文" come
        // out narrower than two advances.
        var settings = TestFonts.TopLeft(_font, 20, 5);
        var underscore = TestFonts.Advance(_font, '_', 20);
        Assert.Equal(underscore, _gen.GetPreferredWidth("_", settings));
        // The lines hold 1, 3 and 2 underscores, and the widest one counts.
        Assert.Equal(3 * underscore, _gen.GetPreferredWidth("_\n___\n__", settings));
        Assert.Equal(2 * TestFonts.Advance(_font, '中', 20), _gen.GetPreferredWidth("中文", settings));
        Assert.Equal(underscore / 2f, _gen.GetPreferredWidth("_", settings with { PixelsPerUnit = 2 }));
        Assert.Equal(_gen.GetPreferredWidth("_", settings with { FontSize = 40 }), _gen.GetPreferredWidth("<size=40>_</size>", settings));

        // Measuring does not disturb the records of the last populate.
        _gen.Populate("abc", settings with { HorizontalOverflow = HorizontalWrapMode.Overflow });
        // Copied first, so a measurement that wrote into the generator's records would be noticed.
        var before = _gen.Characters.ToArray();
        _gen.GetPreferredWidth("something else entirely", settings);
        Assert.Equal(before, _gen.Characters.ToArray());
    }

    [Fact]
    public void Preferred_height_counts_the_wrapped_lines()
    {
        var h = TestFonts.LineHeight(_font, 20);
        // The box height is 0, so the heights below also show that measuring ignores vertical
        // truncation.
        var settings = TestFonts.TopLeft(_font, 20, 60, 0);
        Assert.Equal(h, _gen.GetPreferredHeight("中文", settings));
        // At 60 pixels the eight ideographs wrap as 3, 3 and 2.
        Assert.Equal(3 * h, _gen.GetPreferredHeight("中文字符测试换行", settings));
        // Spacing stretches the step from the first top to the second to 1.5 h, and the last line
        // adds a plain h, so the total is 2.5 h and not 3 h.
        Assert.Equal(h + 1.5f * h, _gen.GetPreferredHeight("中\n文", settings with { LineSpacing = 1.5f }));
    }
}
