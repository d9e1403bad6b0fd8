/*
 * A two-float vector whose arithmetic operators return new values and leave their operands alone.
 * The equality operators and the object overload all go through the typed Equals, which compares
 * with ==, so a NaN component makes a Vec unequal even to itself.
 */
using System.Globalization;

namespace Moonshell.Lua.Tests.Samples;

/// <summary>A sample struct with operators.</summary>
public struct Vec : IEquatable<Vec>
{
    public float X;
    public float Y;

    public Vec(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);

    public static Vec operator *(Vec a, float k) => new(a.X * k, a.Y * k);

    public static Vec operator -(Vec a) => new(-a.X, -a.Y);

    public static bool operator ==(Vec a, Vec b) => a.Equals(b);

    public static bool operator !=(Vec a, Vec b) => !a.Equals(b);

    public readonly bool Equals(Vec other) => X == other.X && Y == other.Y;

    public override readonly bool Equals(object? obj) => obj is Vec v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale: (1.5, 2).
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
