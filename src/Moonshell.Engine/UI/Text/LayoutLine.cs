namespace Moonshell.Engine.UI;

/// <summary>Working data of one line during a layout (pixels).</summary>
internal struct LayoutLine
{
    public int Start;
    /// <summary>One past the last character (the next line's start).</summary>
    public int End;
    /// <summary>Width used for alignment: white space hanging at an automatic break does not count.</summary>
    public int Width;
    /// <summary>Pen position after the line's last character.</summary>
    public int EndPen;
    public int HeightPx;
    public int AscentPx;
    public float AdvancePx;
    public float TopPx;
    public float XPx;
}
