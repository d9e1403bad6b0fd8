namespace Moonshell.Engine.UI;

/// <summary>A glyph measured at one pixel size: advance and coverage box (origin on the baseline, y down), pixels.</summary>
internal readonly struct GlyphMetrics
{
    public readonly int Advance;
    public readonly int X0, Y0, X1, Y1;

    public GlyphMetrics(int advance, int x0, int y0, int x1, int y1)
    {
        Advance = advance;
        X0 = x0;
        Y0 = y0;
        X1 = x1;
        Y1 = y1;
    }

    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool HasCoverage => X1 > X0 && Y1 > Y0;
}
