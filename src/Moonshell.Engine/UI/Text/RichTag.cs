namespace Moonshell.Engine.UI;

internal enum RichTagKind : byte
{
    Bold,
    Italic,
    Color,
    Size,
}

/// <summary>A matched rich-text tag: where it stands in the string and what it sets.</summary>
internal readonly struct RichTag
{
    public readonly int Start;
    public readonly int Length;
    public readonly RichTagKind Kind;
    public readonly bool Closing;
    public readonly Color32 Color;
    public readonly int Size;

    public RichTag(int start, int length, RichTagKind kind, bool closing, Color32 color, int size)
    {
        Start = start;
        Length = length;
        Kind = kind;
        Closing = closing;
        Color = color;
        Size = size;
    }

    public int End => Start + Length;
}
