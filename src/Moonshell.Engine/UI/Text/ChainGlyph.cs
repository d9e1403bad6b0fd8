namespace Moonshell.Engine.UI;

/// <summary>How one code point is drawn at one size: by which sized face and glyph, or as the missing box.</summary>
internal readonly struct ChainGlyph
{
    public readonly SizedFace? Sized;
    public readonly int Glyph;
    public readonly GlyphMetrics Metrics;

    public ChainGlyph(SizedFace? sized, int glyph, GlyphMetrics metrics)
    {
        Sized = sized;
        Glyph = glyph;
        Metrics = metrics;
    }

    /// <summary>No face of the chain has the code point (<see cref="Sized"/> is the metrics face's, for the box).</summary>
    public bool Missing => Glyph < 0;
}
