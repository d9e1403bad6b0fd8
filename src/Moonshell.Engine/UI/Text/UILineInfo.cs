namespace Moonshell.Engine.UI;

/// <summary>
/// One line of a populated text: index of its first character, its height (ascent + descent of its
/// largest font size, rounded to a whole unit), the y of its top relative to the pivot (y up) and the
/// leading: the extra space line spacing and the font's line gap put between it and the next line.
/// </summary>
public struct UILineInfo : IEquatable<UILineInfo>
{
    public int StartCharIdx;
    public int Height;
    public float TopY;
    public float Leading;

    public UILineInfo(int startCharIdx, int height, float topY, float leading)
    {
        StartCharIdx = startCharIdx;
        Height = height;
        TopY = topY;
        Leading = leading;
    }

    public readonly bool Equals(UILineInfo o) =>
        StartCharIdx == o.StartCharIdx && Height == o.Height && TopY == o.TopY && Leading == o.Leading;
    public override readonly bool Equals(object? obj) => obj is UILineInfo l && Equals(l);
    public override readonly int GetHashCode() => HashCode.Combine(StartCharIdx, Height, TopY, Leading);
    public static bool operator ==(UILineInfo a, UILineInfo b) => a.Equals(b);
    public static bool operator !=(UILineInfo a, UILineInfo b) => !a.Equals(b);
    public override readonly string ToString() => $"(start:{StartCharIdx}, height:{Height}, top:{TopY:0.##}, leading:{Leading:0.##})";
}
