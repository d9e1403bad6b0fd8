/*
 * Stores a box as centre and half sizes and derives its size and corners on each access. The
 * constructor and Size take full sizes and halve them, while Extents is written as it is. Growth
 * goes through Encapsulate for a point, which the box overload and Transformed feed with corners.
 * Contains and Intersects count touching faces as hits and rely on Extents not being negative.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>An axis-aligned box: centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>
    /// The constructor halves the difference: min 2 and max 6 give centre 4 and extent 2.
    /// </summary>
    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Two opposite corners suffice, as they hold the extremes of all three axes.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>The axis-aligned box around this box's eight corners moved by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var min = Min;
        var max = Max;
        // Seeded with a real corner at zero size; a default box would pull the origin into the
        // result.
        var b = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
        for (var i = 1; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick max over min for X, Y and Z, so i = 5 gives max X, min Y,
            // max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            b.Encapsulate(Vector3.Transform(corner, m));
        }
        return b;
    }

    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Slab test; the entry distance along the ray (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var min = Min;
        var max = Max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.Origin.Component(axis);
            var d = ray.Direction.Component(axis);
            var lo = min.Component(axis);
            var hi = max.Component(axis);
            // The ray runs parallel to this slab, so dividing by d is avoided and only the
            // origin's position decides.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            // A negative direction meets the high face first; the swap keeps t1 as the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only between the latest entry and the earliest exit, so
            // crossing values mean a miss.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The exit lies behind the origin, so the whole box does too.
        if (tMax < 0) return false;
        // Measured in multiples of the direction vector, which equals length only when that vector
        // is normalized.
        distance = MathF.Max(0, tMin);
        return true;
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
