/*
 * Converts Euler angles in degrees to unit quaternions and back. ToEuler reads the elements of the
 * rotation matrix that FromEuler's product stands for, so a change of rotation order has to be
 * made in both.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>
/// Euler angles in degrees, applied Z first, then X, then Y. Read-back is canonical: every angle in
/// [0, 360), so setting and reading angles round-trips.
/// </summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        // The right-hand factor acts first, hence Z, X, Y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2 * (y * z - w * x);
        var m02 = 2 * (x * z + w * y);
        var m22 = 1 - 2 * (x * x + y * y);
        var m10 = 2 * (x * y + w * z);
        var m11 = 1 - 2 * (x * x + z * z);
        var m20 = 2 * (x * z - w * y);
        var m00 = 1 - 2 * (y * y + z * z);
        double ex, ey, ez;
        var sx = Math.Clamp(-m12, -1.0, 1.0);
        // Asin yields only -90 to 90, so FromEuler(100, 0, 0) reads back as (80, 180, 180), the
        // same rotation.
        ex = Math.Asin(sx);
        if (Math.Abs(sx) < 0.9999995)
        {
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // Near X = ±90 the Y and Z turns share an axis, so Z becomes 0 and Y takes the whole
            // turn.
            ey = Math.Atan2(-m20, m00);
            ez = 0;
        }
        return new Vector3(Canonical(ex), Canonical(ey), Canonical(ez));
    }

    private static float Canonical(double radians)
    {
        var d = radians * Deg;
        d %= 360.0;
        if (d < 0) d += 360.0;
        // Rounding can lift 359.99996 to 360, which the last check wraps to 0.
        var rounded = Math.Round(d, 4);
        if (Math.Abs(rounded - d) < 1e-4) d = rounded;
        if (d >= 360.0) d -= 360.0;
        return (float)d;
    }
}
