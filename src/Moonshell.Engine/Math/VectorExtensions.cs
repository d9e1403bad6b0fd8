using System.Numerics;

namespace Moonshell.Engine;

/// <summary>Indexed access to vector components (axis 0 = x, 1 = y, 2 = z), as layout and bounds code needs it.</summary>
public static class VectorExtensions
{
    public static float Component(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static float Component(this Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector2 WithComponent(this Vector2 v, int axis, float value) =>
        axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    public static Vector3 WithComponent(this Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
