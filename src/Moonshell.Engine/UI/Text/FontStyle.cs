namespace Moonshell.Engine.UI;

/// <summary>
/// Base style of a text. Fonts are single faces, so bold is drawn by widening the glyph coverage and
/// italic by slanting the glyph quads.
/// </summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
