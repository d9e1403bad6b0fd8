using Moonshell.Engine.UI;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Moonshell.Bench.UI;

/// <summary>
/// The reference a text layout is held against: HarfBuzz shaping through SkiaSharp (fractional
/// advances, the font's kerning) plus a greedy wrap over the same break opportunities as ours. The
/// shaping buffer and the pen array are kept between calls, so it pays for shaping and wrapping only.
/// </summary>
internal sealed class HarfBuzzWrap : IDisposable
{
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly SKShaper _shaper;
    private readonly HarfBuzzSharp.Buffer _buffer = new();
    private readonly string _text;
    private readonly bool[] _breakBefore;
    private readonly float _width;
    private readonly float[] _x;

    public HarfBuzzWrap(byte[] fontData, float fontSize, string text, float width)
    {
        _typeface = SKTypeface.FromData(SKData.CreateCopy(fontData));
        _font = new SKFont(_typeface, fontSize);
        _shaper = new SKShaper(_typeface);
        _text = text;
        _width = width;
        _breakBefore = BreakOpportunities(text);
        _x = new float[text.Length + 1];
    }

    /// <summary>Shapes the text and wraps it; <paramref name="starts"/> gets the index where each line starts.</summary>
    public void Wrap(List<int> starts)
    {
        var result = Shape(_text);
        var text = _text;
        var n = text.Length;
        var x = _x;
        // Pen x where each character starts: the first glyph of its cluster; characters without a glyph of their own take the next.
        Array.Fill(x, float.NaN);
        for (var g = 0; g < result.Clusters.Length; g++)
        {
            var c = (int)result.Clusters[g];
            if (c < n && float.IsNaN(x[c])) x[c] = result.Points[g].X;
        }
        x[n] = result.Width;
        for (var i = n - 1; i >= 0; i--) if (float.IsNaN(x[i])) x[i] = x[i + 1];

        starts.Clear();
        starts.Add(0);
        var lineStart = 0;
        var lastBreak = -1;
        var hasContent = false;
        for (var i = 0; i < n; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                lineStart = i + 1;
                starts.Add(lineStart);
                lastBreak = -1;
                hasContent = false;
                continue;
            }
            if (_breakBefore[i] && i > lineStart) lastBreak = i;
            var advance = x[i + 1] - x[i];
            if (ch != ' ' && advance > 0 && hasContent && x[i + 1] - x[lineStart] > _width + 0.001f)
            {
                lineStart = lastBreak > lineStart ? lastBreak : i;
                starts.Add(lineStart);
                lastBreak = -1;
                hasContent = false;
                i = lineStart - 1;
                continue;
            }
            if (ch != ' ') hasContent = true;
        }
    }

    /// <summary>Width of a text shaped on one line, pixels.</summary>
    public float Width(string text) => Shape(text).Width;

    // Clusters in UTF-16 units, so they index the string (the string overload clusters by UTF-8 bytes).
    private SKShaper.Result Shape(string text)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(text);
        _buffer.GuessSegmentProperties();
        return _shaper.Shape(_buffer, _font);
    }

    private static bool[] BreakOpportunities(string text)
    {
        var result = new bool[text.Length];
        var prev = BreakClass.Alphabetic;
        var lastNonSpace = BreakClass.Alphabetic;
        var havePrev = false;
        for (var i = 0; i < text.Length; i++)
        {
            var cls = LineBreakRules.Classify(text[i]);
            if (havePrev && LineBreakRules.CanBreak(prev, cls, lastNonSpace)) result[i] = true;
            havePrev = cls != BreakClass.LineFeed;
            prev = cls;
            if (cls != BreakClass.Space) lastNonSpace = cls;
        }
        return result;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _shaper.Dispose();
        _font.Dispose();
        _typeface.Dispose();
    }
}
