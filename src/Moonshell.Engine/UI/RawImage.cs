/*
 * Builds one textured quad over the graphic's pixel-adjusted rect. The setters mark only what they
 * affect as dirty, and OnPopulateMesh reads the current rect, colour and UvRect when the mesh is
 * filled. SetNativeSize goes the other way and sizes the rect from the texture.
 */
using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>Draws a texture (or a part of it, given by <see cref="UvRect"/>) over its rect.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        // A destroyed texture reads as null, so MainTexture falls back and SetNativeSize does
        // nothing.
        get => _texture is not null && _texture.IsDestroyed ? null : _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D MainTexture => Texture ?? Material.MainTexture ?? UITextures.White;

    public override void SetNativeSize()
    {
        var t = Texture;
        if (t is null) return;
        var rt = RectTransform;
        // With equal anchors the parent's size drops out and SizeDelta is the size itself: a
        // 256x128 texture with a UvRect 0.5 wide and 1 high gives 128x128.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        var u = _uvRect;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(u.XMin, u.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(u.XMin, u.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(u.XMax, u.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(u.XMax, u.YMin));
        // Both triangles index the corners in the order added above and share the diagonal 0-2.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
