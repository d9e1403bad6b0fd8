namespace Moonshell;

/// <summary>Whether a <see cref="TextUnderline"/> bar is drawn under or over the glyphs.</summary>
public enum LineOrder
{
    /// <summary>The bar first, the glyphs over it.</summary>
    下方 = 0,
    /// <summary>The glyphs first, the bar over them.</summary>
    上方 = 1,
}
