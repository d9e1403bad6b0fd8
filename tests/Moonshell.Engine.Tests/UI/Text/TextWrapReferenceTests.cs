using System.Numerics;
using Moonshell.Bench.UI;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>
/// Our wrap of the benchmark's chat paragraphs against HarfBuzz shaping (through SkiaSharp) wrapped
/// over the same break opportunities: every line must start at the same character. Our advances are
/// whole pixels and HarfBuzz's fractional, so this also shows the rounding never moves a break.
/// </summary>
public class TextWrapReferenceTests
{
    public TextWrapReferenceTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    public static TheoryData<string, float> Paragraphs()
    {
        var data = new TheoryData<string, float>();
        foreach (var script in ChatParagraphs.Scripts)
            foreach (var width in new[] { 400f, 173f })
                data.Add(script, width);
        return data;
    }

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void Line_starts_match_harfbuzz_shaping_with_the_same_wrap(string script, float width)
    {
        var tagged = ChatParagraphs.Build(2000, script);
        var plain = ChatParagraphs.StripTags(tagged);
        var font = TestFonts.NewCjk();
        var gen = new TextGenerator();
        gen.Populate(tagged, new TextGenerationSettings(font, 20, new Vector2(width, 100000)) { Pivot = new Vector2(0, 1) });

        var plainIndex = ChatParagraphs.PlainIndex(tagged);
        var ours = gen.Lines.Select(l => plainIndex[l.StartCharIdx]).ToList();
        using var reference = new HarfBuzzWrap(TestFonts.CjkData, 20, plain, width);
        var theirs = new List<int>();
        reference.Wrap(theirs);

        Assert.True(ours.Count > 30, $"only {ours.Count} lines");
        Assert.Equal(theirs, ours);
    }
}
