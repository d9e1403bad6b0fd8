using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>
/// Screen points and rect transforms. A null camera means screen-space overlay, where world
/// coordinates are screen pixels (origin bottom left, y up).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point on the rect's plane under the screen point; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect is null) return false;
        var ray = ScreenPointToRay(camera, screenPoint);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var planePoint = rect.Position;
        var denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-9f) return false;
        var t = Vector3.Dot(planePoint - ray.Origin, normal) / denom;
        if (t < 0 && camera is not null) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The point in the rect's local space under the screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (rect is null) return false;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A ray from the camera through the screen point; for no camera, a ray into the screen (+z).</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera is not null) return camera.ScreenPointToRay(screenPoint);
        return new Ray(new Vector3(screenPoint.X, screenPoint.Y, -100f), Vector3.UnitZ);
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen-space box of the rect's corners.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? camera)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = WorldToScreenPoint(camera, c);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
