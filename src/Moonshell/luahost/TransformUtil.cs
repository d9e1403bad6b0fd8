/*
 * Edits one axis of a transform whose position, angles and scale are read and written as whole
 * vectors. Each public method first asks Missing whether the transform can be used, then reads the
 * vector, replaces one component in a copy and assigns the copy back; only that assignment changes
 * the transform. No state is kept between calls, so a result depends on the transform's current
 * value and the argument. A null or destroyed transform ends the call with a logged error and no
 * write.
 */
using System.Diagnostics.CodeAnalysis;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Changes one component of a transform's local position, Euler angles or scale. The Set operations
/// leave the transform untouched when the value is already (approximately) there, so a script can
/// call them every frame without marking anything changed; Move and Rotate always write.
/// </summary>
public static class TransformUtil
{
    public static void SetX(Transform? t, float x)
    {
        if (Missing(t, nameof(SetX))) return;
        var p = t.LocalPosition;
        // Compares with the X held now, not the last one requested, so small skipped changes
        // cannot pile up unnoticed over several calls.
        if (Mathf.Approximately(p.X, x)) return;
        t.LocalPosition = p with { X = x };
    }

    public static void SetY(Transform? t, float y)
    {
        if (Missing(t, nameof(SetY))) return;
        var p = t.LocalPosition;
        if (Mathf.Approximately(p.Y, y)) return;
        t.LocalPosition = p with { Y = y };
    }

    public static void SetZ(Transform? t, float z)
    {
        if (Missing(t, nameof(SetZ))) return;
        var p = t.LocalPosition;
        if (Mathf.Approximately(p.Z, z)) return;
        t.LocalPosition = p with { Z = z };
    }

    public static void SetRotationX(Transform? t, float x)
    {
        if (Missing(t, nameof(SetRotationX))) return;
        var e = t.LocalEulerAngles;
        // A plain number comparison without wrapping: 370 against a current 10 counts as different
        // and is written.
        if (Mathf.Approximately(e.X, x)) return;
        t.LocalEulerAngles = e with { X = x };
    }

    public static void SetRotationY(Transform? t, float y)
    {
        if (Missing(t, nameof(SetRotationY))) return;
        var e = t.LocalEulerAngles;
        if (Mathf.Approximately(e.Y, y)) return;
        t.LocalEulerAngles = e with { Y = y };
    }

    public static void SetRotationZ(Transform? t, float z)
    {
        if (Missing(t, nameof(SetRotationZ))) return;
        var e = t.LocalEulerAngles;
        if (Mathf.Approximately(e.Z, z)) return;
        t.LocalEulerAngles = e with { Z = z };
    }

    public static void RotateX(Transform? t, float x)
    {
        if (Missing(t, nameof(RotateX))) return;
        var e = t.LocalEulerAngles;
        // The sum is not wrapped here: 350 turned by 20 assigns 370.
        t.LocalEulerAngles = e with { X = e.X + x };
    }

    public static void RotateY(Transform? t, float y)
    {
        if (Missing(t, nameof(RotateY))) return;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = e with { Y = e.Y + y };
    }

    public static void SetScaleX(Transform? t, float x)
    {
        if (Missing(t, nameof(SetScaleX))) return;
        var s = t.LocalScale;
        if (Mathf.Approximately(s.X, x)) return;
        t.LocalScale = s with { X = x };
    }

    public static void SetScaleY(Transform? t, float y)
    {
        if (Missing(t, nameof(SetScaleY))) return;
        var s = t.LocalScale;
        if (Mathf.Approximately(s.Y, y)) return;
        t.LocalScale = s with { Y = y };
    }

    public static void SetScaleZ(Transform? t, float z)
    {
        if (Missing(t, nameof(SetScaleZ))) return;
        var s = t.LocalScale;
        if (Mathf.Approximately(s.Z, z)) return;
        t.LocalScale = s with { Z = z };
    }

    public static void MoveX(Transform? t, float x)
    {
        if (Missing(t, nameof(MoveX))) return;
        var p = t.LocalPosition;
        // Offsets add up over calls: from X = 2, two calls with 0.5 lead to 3.
        t.LocalPosition = p with { X = p.X + x };
    }

    public static void MoveY(Transform? t, float y)
    {
        if (Missing(t, nameof(MoveY))) return;
        var p = t.LocalPosition;
        t.LocalPosition = p with { Y = p.Y + y };
    }

    public static void MoveZ(Transform? t, float z)
    {
        if (Missing(t, nameof(MoveZ))) return;
        var p = t.LocalPosition;
        t.LocalPosition = p with { Z = p.Z + z };
    }

    /// <summary>
    /// NotNullWhen(false) tells the compiler that t is not null after a false result, so callers
    /// may use it once their guard has passed.
    /// </summary>
    private static bool Missing([NotNullWhen(false)] Transform? t, string operation)
    {
        // A destroyed transform can still be a non-null reference, so both tests are needed, null
        // first because IsDestroyed is read through t.
        if (t is not null && !t.IsDestroyed) return false;
        Log.Error("TransformUtil." + operation + ": the transform is none or destroyed");
        return true;
    }
}
