namespace Moonshell.Engine.UI;

/// <summary>How one code point is drawn at one size: by which sized face and glyph, or as the missing box.</summary>
internal readonly struct ChainGlyph
{
    public readonly SizedFace? Sized;
    public readonly int Glyph;
    public readonly GlyphMetrics Metrics;
    /// <summary>The glyph can start a kerned pair of its face (see <see cref="KerningGlyphs"/>).</summary>
    public readonly bool KernsLeft;
    /// <summary>The glyph can end a kerned pair of its face.</summary>
    public readonly bool KernsRight;

    public ChainGlyph(SizedFace? sized, int glyph, GlyphMetrics metrics)
    {
        Sized = sized;
        Glyph = glyph;
        Metrics = metrics;
        if (sized is not null && glyph >= 0 && sized.Face.HasKerning)
        {
            KernsLeft = sized.Face.KerningGlyphs.AsLeft(glyph);
            KernsRight = sized.Face.KerningGlyphs.AsRight(glyph);
        }
    }

    /// <summary>No face of the chain has the code point (<see cref="Sized"/> is the metrics face's, for the box).</summary>
    public bool Missing => Glyph < 0;
}
