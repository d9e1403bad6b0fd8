namespace Moonshell.Engine.UI;

/// <summary>Working data of one character during a layout (pixels).</summary>
internal struct CharSlot
{
    public CharKind Kind;
    public bool BreakBefore;
    public bool Italic;
    /// <summary>The glyph can start (end) a kerned pair; pairs where either side cannot are not looked up.</summary>
    public bool KernsLeft;
    public bool KernsRight;
    public Color32 Color;
    public float PixelSize;
    /// <summary>
    /// Face and size that draw the glyph (the metrics face's for boxes), as 1 + its index in the layout's
    /// face list; 0 for tags and invisible characters. An index rather than a reference keeps the slots
    /// free of references, so filling them costs no write barriers.
    /// </summary>
    public int Face;
    public int Glyph;
    public GlyphMetrics Metrics;
    public int Advance;
    /// <summary>Pen x where the character starts, from the start of its line (kerning included).</summary>
    public int X;
    public int AtlasHandle;

    public readonly bool TakesRoom => Kind is CharKind.Glyph or CharKind.Space or CharKind.Missing;
    public readonly bool IsTag => Kind is CharKind.TagOpen or CharKind.TagClose;
}
