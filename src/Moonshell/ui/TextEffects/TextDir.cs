namespace Moonshell;

/// <summary>The order of the columns of a <see cref="TextVertical"/> text.</summary>
public enum TextDir
{
    /// <summary>The first column at the right edge, the next ones to its left.</summary>
    从右到左 = 0,
    /// <summary>The first column at the left edge, the next ones to its right.</summary>
    从左到右 = 1,
}
