using System.Numerics;

namespace Moonshell.Engine.Assets;

/// <summary>A rectangle of a texture, with a pivot, drawn at a number of pixels per world unit.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels, origin at the bottom left.</summary>
    public Rect Rect { get; }

    /// <summary>Same as <see cref="Rect"/>: sprites are never trimmed here.</summary>
    public Rect TextureRect => Rect;

    /// <summary>Pivot as a fraction of the rect (0,0 bottom left … 1,1 top right).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the rect: (uMin, vMin, uMax, vMax), v up.</summary>
    public Vector4 Uv => Texture.Width == 0 || Texture.Height == 0
        ? Vector4.Zero
        : new Vector4(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
}
