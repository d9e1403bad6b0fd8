using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>
/// One character record of a populated text: the pen position where the character starts (x) and the
/// top of its line (y), relative to the pivot with y up, and its advance. Tags, line feeds and other
/// characters that draw nothing have width 0.
/// </summary>
public struct UICharInfo : IEquatable<UICharInfo>
{
    public Vector2 CursorPos;
    public float CharWidth;

    public UICharInfo(Vector2 cursorPos, float charWidth)
    {
        CursorPos = cursorPos;
        CharWidth = charWidth;
    }

    public readonly bool Equals(UICharInfo o) => CursorPos == o.CursorPos && CharWidth == o.CharWidth;
    public override readonly bool Equals(object? obj) => obj is UICharInfo c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(CursorPos, CharWidth);
    public static bool operator ==(UICharInfo a, UICharInfo b) => a.Equals(b);
    public static bool operator !=(UICharInfo a, UICharInfo b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{CursorPos.X:0.##}, y:{CursorPos.Y:0.##}, w:{CharWidth:0.##})";
}
