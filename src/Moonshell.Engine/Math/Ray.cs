/*
 * Normalizes the direction at construction, so GetPoint's argument is a length along the ray.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>A half line: origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        // Zero or NaN length falls back to +Z instead of dividing; (0, 3, 4) becomes (0, 0.6,
        // 0.8).
        Direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
