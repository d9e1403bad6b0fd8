namespace Moonshell.Engine.UI;

/// <summary>The face that draws a code point and its glyph index there; no face when none of the chain has it.</summary>
internal readonly struct ResolvedGlyph
{
    public readonly FontFace? Face;
    public readonly int Glyph;

    public ResolvedGlyph(FontFace? face, int glyph)
    {
        Face = face;
        Glyph = glyph;
    }
}
