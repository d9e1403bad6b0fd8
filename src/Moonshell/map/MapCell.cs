/*
 * Lets grid cells be added, subtracted and scaled like integer vectors, with == as the single
 * comparison behind != and both Equals overloads.
 */
namespace Moonshell;

/// <summary>One grid cell: its code and its column and row. Equality looks at the position only.</summary>
public struct MapCell : IEquatable<MapCell>
{
    public int blockType;
    public int _x;
    public int _y;

    public MapCell(int blockType, int x, int y)
    {
        this.blockType = blockType;
        _x = x;
        _y = y;
    }

    public MapCell(int x, int y) : this(0, x, y) { }

    /// <summary>
    /// The operands' codes are dropped: (1, 2; 3) + (1, 0; 1) gives (2, 2; 0), as in the two
    /// operators below.
    /// </summary>
    public static MapCell operator +(MapCell a, MapCell b) => new(0, a._x + b._x, a._y + b._y);
    public static MapCell operator -(MapCell a, MapCell b) => new(0, a._x - b._x, a._y - b._y);
    public static MapCell operator *(MapCell a, int k) => new(0, a._x * k, a._y * k);
    public static bool operator ==(MapCell a, MapCell b) => a._x == b._x && a._y == b._y;
    public static bool operator !=(MapCell a, MapCell b) => !(a == b);

    public readonly bool Equals(MapCell other) => this == other;
    public override readonly bool Equals(object? obj) => obj is MapCell c && this == c;
    /// <summary>
    /// Must leave blockType out, as == does, or equal cells could miss each other in hashed
    /// collections.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(_x, _y);
    public override readonly string ToString() => $"({_x}, {_y}; {blockType})";
}
