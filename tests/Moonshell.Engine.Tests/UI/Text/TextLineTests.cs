/*
 * Checks the line-level output of TextGenerator by laying out short texts and comparing line
 * records, character positions and vertex counts with computed values. xUnit builds a new instance
 * per test case, so the constructor runs before each and no case sees another's generator state.
 * Expected heights are multiples of _h20, the line height measured from the same font at size 20.
 * Y points up, so later lines have lower tops.
 */
using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>Line records, line spacing, alignment, vertical truncation, best fit.</summary>
public class TextLineTests
{
    private readonly Engine.Assets.Font _font;
    private readonly TextGenerator _gen = new();
    private readonly int _h20;

    public TextLineTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        _font = TestFonts.SharedCjk.Value;
        _h20 = TestFonts.LineHeight(_font, 20);
    }

    [Fact]
    public void Line_records_give_start_integer_height_and_top()
    {
        const string text = "first\n<size=40>big</size> line\nlast";
        _gen.Populate(text, TestFonts.TopLeft(_font, 20, 1000));
        var h40 = TestFonts.LineHeight(_font, 40);

        Assert.Equal(3, _gen.LineCount);
        Assert.Equal(new UILineInfo(0, _h20, 0f, 0f), _gen.Lines[0]);
        Assert.Equal(new UILineInfo(6, h40, -_h20, 0f), _gen.Lines[1]);
        // Tops add up the heights of the lines above, so the size-40 line pushes this one down by
        // h40, not by _h20.
        Assert.Equal(new UILineInfo(text.IndexOf("last", StringComparison.Ordinal), _h20, -_h20 - h40, 0f), _gen.Lines[2]);
        // Every character's y is its line's top.
        for (var i = 0; i < text.Length; i++)
        {
            var line = _gen.Lines.Last(l => l.StartCharIdx <= i);
            Assert.Equal(line.TopY, _gen.Characters[i].CursorPos.Y);
        }
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_line_tops()
    {
        _gen.Populate("a\nb\nc", TestFonts.TopLeft(_font, 20, 1000) with { LineSpacing = 1.5f });
        Assert.Equal(new[] { 0f, -1.5f * _h20, -3f * _h20 }, _gen.Lines.Select(l => l.TopY).ToArray());
        // The extra half line is reported as Leading; the first top stays at 0 because spacing
        // only affects the step to the next line.
        Assert.Equal(0.5f * _h20, _gen.Lines[0].Leading);
    }

    /// <summary>
    /// hx and vy are the shares of spare room put left of a line and above the block. With a 200 by
    /// 100 box and a centred pivot, x runs from -100 to 100 and the top edge is 50.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    public void Alignment_places_each_line_in_the_extents_around_the_pivot(TextAnchor anchor, float hx, float vy)
    {
        const float w = 200, h = 100;
        var settings = new TextGenerationSettings(_font, 20, new Vector2(w, h)) { Pivot = new Vector2(0.5f, 0.5f), Alignment = anchor };
        _gen.Populate("ab\nabcd", settings);
        var wide = _gen.GetPreferredWidth("abcd", settings);
        var narrow = _gen.GetPreferredWidth("ab", settings);
        var block = 2f * _h20;

        Assert.Equal(-w / 2 + (w - narrow) * hx, _gen.Characters[0].CursorPos.X, 3);
        Assert.Equal(-w / 2 + (w - wide) * hx, _gen.Characters[3].CursorPos.X, 3);
        Assert.Equal(h / 2 - (h - block) * vy, _gen.Lines[0].TopY, 3);
        Assert.Equal(_gen.Lines[0].TopY - _h20, _gen.Lines[1].TopY, 3);
        Assert.Equal(new Rect(-w / 2, -h / 2, w, h), _gen.RectExtents);
    }

    [Fact]
    public void Spaces_hanging_at_an_automatic_break_do_not_shift_right_aligned_lines()
    {
        var settings = TestFonts.TopLeft(_font, 20, 0) with { Alignment = TextAnchor.UpperRight };
        var width = _gen.GetPreferredWidth("aaaa", settings);
        _gen.Populate("aaaa    aaaa", settings with { GenerationExtents = new Vector2(width, 1000) });
        Assert.Equal(2, _gen.LineCount);
        // The box is exactly as wide as "aaaa", so counting the four hanging spaces would push
        // this x below 0.
        Assert.Equal(0f, _gen.Characters[0].CursorPos.X);
        Assert.Equal(0f, _gen.Characters[8].CursorPos.X);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit_and_their_records()
    {
        const string text = "one\ntwo\nthree\nfour\nfive";
        var settings = TestFonts.TopLeft(_font, 20, 1000, 2.5f * _h20);
        _gen.Populate(text, settings);

        Assert.Equal(2, _gen.LineCount);
        var visible = text.IndexOf("three", StringComparison.Ordinal);
        // Two lines fit in 2.5 line heights, so 8 characters ("one\ntwo\n") stay, with 9 records
        // and 32 vertices.
        Assert.Equal(visible, _gen.CharacterCountVisible);
        Assert.Equal(visible + 1, _gen.CharacterCount);
        Assert.Equal(4 * visible, _gen.Verts.Count);
        // The end record follows the last kept character (the second line feed).
        Assert.Equal(_gen.Lines[1].TopY, _gen.Characters[^1].CursorPos.Y);

        _gen.Populate(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(5, _gen.LineCount);
        Assert.Equal(text.Length + 1, _gen.CharacterCount);

        // A box lower than one line shows nothing.
        _gen.Populate(text, settings with { GenerationExtents = new Vector2(1000, _h20 - 1) });
        Assert.Equal(0, _gen.LineCount);
        // The end record remains even when no line does.
        Assert.Equal(1, _gen.CharacterCount);
        Assert.Empty(_gen.Verts);
    }

    [Fact]
    public void Truncation_keeps_lines_that_fit_exactly()
    {
        // The box is exactly three lines high, so the fit test must include equality.
        _gen.Populate("a\nb\nc", TestFonts.TopLeft(_font, 20, 1000, 3 * _h20));
        Assert.Equal(3, _gen.LineCount);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        const string text = "中文字符测试换行中文字符测试换行";
        var settings = TestFonts.TopLeft(_font, 40, 100, 100) with { ResizeTextForBestFit = true, ResizeTextMinSize = 8, ResizeTextMaxSize = 60 };
        _gen.Populate(text, settings);
        var size = _gen.FontSizeUsedForBestFit;
        // The bound is 59, not the maximum 60, so size + 1 below is still a permitted size and its
        // failure to fit proves the search stopped at the right place.
        Assert.InRange(size, 8, 59);
        Assert.True(_gen.GetPreferredHeight(text, settings with { FontSize = size }) <= 100);
        // Measuring must use the given FontSize although best fit is still on in these settings;
        // otherwise this height would fit too.
        Assert.True(_gen.GetPreferredHeight(text, settings with { FontSize = size + 1 }) > 100);
        Assert.Equal(text.Length, _gen.CharacterCountVisible);
    }
}
