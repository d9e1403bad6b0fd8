namespace Moonshell.Engine.UI;

/// <summary>
/// How one code point is drawn at one size: by which sized face and glyph, or as the missing box;
/// and, kept with it, where the glyph sits in the font's atlas once it has been put there.
/// </summary>
internal struct ChainGlyph
{
    public readonly SizedFace? Sized;
    /// <summary><see cref="Sized"/> as its number in the font's list (see <see cref="FontRuntime.NumberOf"/>); 0 for none.</summary>
    public readonly int FaceNumber;
    public readonly int Glyph;
    public readonly GlyphMetrics Metrics;
    /// <summary>The glyph can start a kerned pair of its face (see <see cref="KerningGlyphs"/>).</summary>
    public readonly bool KernsLeft;
    /// <summary>The glyph can end a kerned pair of its face.</summary>
    public readonly bool KernsRight;

    /// <summary>The glyph's atlas handle, valid while the atlas's clear count is <see cref="AtlasClears"/>.</summary>
    public int AtlasHandle;
    public int AtlasClears;

    public ChainGlyph(SizedFace? sized, int faceNumber, int glyph, GlyphMetrics metrics)
    {
        Sized = sized;
        FaceNumber = faceNumber;
        Glyph = glyph;
        Metrics = metrics;
        AtlasHandle = -1;
        AtlasClears = -1;
        if (sized is not null && glyph >= 0 && sized.Face.HasKerning)
        {
            KernsLeft = sized.Face.KerningGlyphs.AsLeft(glyph);
            KernsRight = sized.Face.KerningGlyphs.AsRight(glyph);
        }
    }

    /// <summary>No face of the chain has the code point (<see cref="Sized"/> is the metrics face's, for the box).</summary>
    public readonly bool Missing => Glyph < 0;
}
