namespace Moonshell.Engine.UI;

/// <summary>
/// A face at one pixel size and weight: line metrics and glyph metrics in whole pixels. Rounding the
/// advances keeps every pen position on the pixel grid, so glyphs stay crisp and layout is exact.
/// </summary>
internal sealed class SizedFace
{
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();

    public SizedFace(FontFace face, float pixelSize, bool bold)
    {
        Face = face;
        PixelSize = pixelSize;
        Bold = bold;
        Scale = face.ScaleForPixelSize(pixelSize);
        AscentPx = (int)Math.Round(face.Ascent * Scale);
        DescentPx = (int)Math.Round(-face.Descent * Scale);
        LineGapPx = (int)Math.Round(face.LineGap * Scale);
        // Synthetic bold: coverage widened by about 1/24 em, and the advance with it.
        BoldPx = bold ? Math.Max(1, (int)Math.Ceiling(pixelSize / 24f)) : 0;
    }

    private static int _nextSalt;

    public FontFace Face { get; }

    /// <summary>Spreads the glyphs of different sized faces over the atlas's lookup cache.</summary>
    public int CacheSalt { get; } = Interlocked.Add(ref _nextSalt, 7919);
    public float PixelSize { get; }
    public bool Bold { get; }
    public float Scale { get; }
    public int AscentPx { get; }
    public int DescentPx { get; }
    public int LineGapPx { get; }
    public int BoldPx { get; }

    public GlyphMetrics Get(int glyph)
    {
        if (_glyphs.TryGetValue(glyph, out var m)) return m;
        var advance = (int)Math.Round(Face.GetAdvanceWidth(glyph) * Scale);
        Face.GetBitmapBox(glyph, Scale, out var x0, out var y0, out var x1, out var y1);
        if (x1 > x0 && y1 > y0) x1 += BoldPx;
        m = new GlyphMetrics(advance + BoldPx, x0, y0, x1, y1);
        _glyphs[glyph] = m;
        return m;
    }

    public int KerningPx(int left, int right)
    {
        if (!Face.HasKerning) return 0;
        var k = Face.GetKerning(left, right);
        return k == 0 ? 0 : (int)Math.Round(k * Scale);
    }

    /// <summary>The box drawn for a character no font has: a hollow rectangle standing on the baseline.</summary>
    public GlyphMetrics MissingBox()
    {
        var margin = Math.Max(1, (int)Math.Round(PixelSize * 0.08f));
        var w = Math.Max(3, (int)Math.Round(PixelSize * 0.45f));
        var h = Math.Max(4, (int)Math.Round(PixelSize * 0.7f));
        return new GlyphMetrics(w + 2 * margin + BoldPx, margin, -h, margin + w + BoldPx, 0);
    }
}
