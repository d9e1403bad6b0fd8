namespace Moonshell.Engine.UI;

internal enum CharKind : byte
{
    Glyph,
    Space,
    LineFeed,
    /// <summary>A character of an opening tag.</summary>
    TagOpen,
    /// <summary>A character of a closing tag.</summary>
    TagClose,
    /// <summary>Draws nothing and takes no room: control characters, joiners, second halves of surrogate pairs.</summary>
    Invisible,
    /// <summary>No font of the chain has the character: the missing-glyph box.</summary>
    Missing,
}
