/*
 * Edits one component of a rect's anchored position or size delta by reading the whole vector,
 * replacing X or Y in a copy and writing it back, after a shared guard turns calls on a null or
 * destroyed rect into a logged no-op.
 */
using System.Diagnostics.CodeAnalysis;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>Changes one component of a UI rect's anchored position or size delta.</summary>
public static class RectTransformUtil
{
    public static void SetX(RectTransform? t, float x)
    {
        if (Missing(t, nameof(SetX))) return;
        var p = t.AnchoredPosition;
        // A nearly equal value skips the write, so a tiny difference is left unapplied.
        if (Mathf.Approximately(p.X, x)) return;
        t.AnchoredPosition = p with { X = x };
    }

    public static void SetY(RectTransform? t, float y)
    {
        if (Missing(t, nameof(SetY))) return;
        var p = t.AnchoredPosition;
        if (Mathf.Approximately(p.Y, y)) return;
        t.AnchoredPosition = p with { Y = y };
    }

    public static void MoveX(RectTransform? t, float x)
    {
        if (Missing(t, nameof(MoveX))) return;
        var p = t.AnchoredPosition;
        // The argument is an offset, so repeated calls add up: X 10 moved by -3 gives 7.
        t.AnchoredPosition = p with { X = p.X + x };
    }

    public static void MoveY(RectTransform? t, float y)
    {
        if (Missing(t, nameof(MoveY))) return;
        var p = t.AnchoredPosition;
        t.AnchoredPosition = p with { Y = p.Y + y };
    }

    public static void SizeX(RectTransform? t, float x)
    {
        if (Missing(t, nameof(SizeX))) return;
        var s = t.SizeDelta;
        t.SizeDelta = s with { X = x };
    }

    public static void SizeY(RectTransform? t, float y)
    {
        if (Missing(t, nameof(SizeY))) return;
        var s = t.SizeDelta;
        t.SizeDelta = s with { Y = y };
    }

    /// <summary>
    /// The attribute tells the compiler that a false result means non-null, so callers use the rect
    /// without another check.
    /// </summary>
    private static bool Missing([NotNullWhen(false)] RectTransform? t, string operation)
    {
        if (t is not null && !t.IsDestroyed) return false;
        Log.Error("RectTransformUtil." + operation + ": the transform is none or destroyed");
        return true;
    }
}
