namespace Moonshell;

/// <summary>Vertical place of a <see cref="TextUnderline"/> bar.</summary>
public enum LinePos
{
    /// <summary>Above the line (an overline).</summary>
    上 = 0,
    /// <summary>Through the middle (a strike line).</summary>
    中 = 1,
    /// <summary>Below the line (an underline).</summary>
    下 = 2,
}
