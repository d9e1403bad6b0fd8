/*
 * Turns a sprite into a flat quad in local space and a box around it in world space.
 * GetLocalCorners works out the quad from the sprite's rect, pixels per unit and pivot, and Bounds
 * transforms those corners. Colour and flips are only stored here and don't move the corners.
 */
using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>Draws a sprite in the world, sized by its pixels per unit, around the sprite's pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _defaultMaterial;

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;

    public SpriteRenderer()
    {
        // Shared by reference; reading Material later swaps in a copy for that renderer, leaving
        // the static one unchanged.
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material every sprite renderer starts with ("Sprites/Default").</summary>
    public static Material DefaultMaterial =>
        _defaultMaterial ??= new Material(Shader.Find("Sprites/Default") ?? new Shader("Sprites/Default")) { Name = "Sprites-Default" };

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public Color Color { get => _color; set => _color = value; }
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public bool GetLocalCorners(Span<Vector3> corners)
    {
        if (_sprite is null || corners.Length < 4) return false;
        var ppu = _sprite.PixelsPerUnit;
        var w = _sprite.Rect.Width / ppu;
        var h = _sprite.Rect.Height / ppu;
        // The pivot is a fraction of the size: 200 pixels at 100 per unit give w = 2, and a pivot
        // of 0.5 puts the edges at -1 and 1.
        var x0 = -_sprite.Pivot.X * w;
        var y0 = -_sprite.Pivot.Y * h;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y0 + h, 0);
        corners[2] = new Vector3(x0 + w, y0 + h, 0);
        corners[3] = new Vector3(x0 + w, y0, 0);
        return true;
    }

    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            if (!GetLocalCorners(c)) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            // Starts at a real corner so the world origin isn't drawn into the box; rotation can
            // make any corner the extreme one.
            var b = new Bounds(Vector3.Transform(c[0], m), Vector3.Zero);
            for (var i = 1; i < 4; i++) b.Encapsulate(Vector3.Transform(c[i], m));
            return b;
        }
    }
}
