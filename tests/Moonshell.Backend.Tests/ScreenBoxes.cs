using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>Where things are on the screen of a window test (origin bottom left, y up), and what is drawn there.</summary>
internal static class ScreenBoxes
{
    /// <summary>A rect transform's box on the screen.</summary>
    public static Rect Of(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>The point at <paramref name="fraction"/> of a rect transform's screen box, (0, 0) its bottom left.</summary>
    public static Vector2 At(Transform t, Vector2 fraction)
    {
        var box = Of(t);
        return new Vector2(box.X + box.Width * fraction.X, box.Y + box.Height * fraction.Y);
    }

    /// <summary>A point given in a transform's local space, on the screen.</summary>
    public static Vector2 Point(Transform t, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), t.LocalToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Screen box of glyph quad n of a text's drawn mesh.</summary>
    public static Rect Glyph(Text text, int n)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 4 * n; i < 4 * n + 4; i++)
        {
            var p = Point(text.Transform, new Vector2(text.Mesh.Vertices[i].Position.X, text.Mesh.Vertices[i].Position.Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public static int Count(Texture2D shot, Rect box, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)box.YMin); y < Math.Min(shot.Height, (int)MathF.Ceiling(box.YMax)); y++)
            for (var x = Math.Max(0, (int)box.XMin); x < Math.Min(shot.Width, (int)MathF.Ceiling(box.XMax)); x++)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The pixels of a box, row by row from the bottom.</summary>
    public static Color32[] Pixels(Texture2D shot, int x0, int y0, int w, int h)
    {
        var result = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                result[y * w + x] = shot.GetPixel(x0 + x, y0 + y);
        return result;
    }

    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
