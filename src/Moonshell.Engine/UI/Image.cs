/*
 * Builds the mesh, hit test and preferred layout size of a UI graphic from one sprite. Property
 * setters store a value and mark the graphic dirty; the geometry is made later, when
 * OnPopulateMesh clears the vertex helper and hands it to the generator for the current type,
 * which appends quads or a triangle fan. Sprite reads go through ActiveSprite, so drawing, hits
 * and layout agree on overrides and destroyed sprites. PixelsPerUnit turns sprite pixels into UI
 * units for borders, tiles and preferred sizes. The hit test reuses DrawingRect, the rect that
 * simple and filled drawing use, so alpha is sampled with the same aspect correction.
 */
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>
/// Draws a sprite over its rect: stretched (simple), nine-sliced by the sprite's borders, tiled, or
/// filled by an amount. Without a sprite it is a quad of its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>
    /// The type picks the mesh generator and also the preferred size: sliced and tiled images ask
    /// only for their borders, the others for the whole sprite.
    /// </summary>
    public enum ImageType
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    /// <summary>
    /// The radial methods differ in pivot and sweep: 90 degrees about a corner, 180 about the
    /// middle of an edge, 360 about the centre of the rect.
    /// </summary>
    public enum FillMethodType
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type = ImageType.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethodType _fillMethod = FillMethodType.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    /// <summary>
    /// An edge or corner number whose meaning depends on the fill method, which is why changing the
    /// method resets it.
    /// </summary>
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _alphaHitTestMinimumThreshold;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Not serialized, so an override lasts only as long as the running object and leaves the
    /// stored sprite untouched.
    /// </summary>
    private Sprite? _overrideSprite;
    /// <summary>
    /// Keeps the destroyed-sprite warning to one, since ActiveSprite is read many times; assigning
    /// a different Sprite arms it again.
    /// </summary>
    private bool _loggedDestroyedSprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            _loggedDestroyedSprite = false;
            // A new sprite can change the texture and the preferred size as well as the vertices,
            // so more than the mesh is marked dirty.
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        // Reads back the sprite in effect, so without an override this returns Sprite, not null.
        get => ActiveSprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// The override wins over the stored sprite. A destroyed one yields null, and a destroyed
    /// override does not fall back to the stored sprite. Callers must handle null, which they treat
    /// as an image without a sprite.
    /// </summary>
    private Sprite? ActiveSprite
    {
        get
        {
            var s = _overrideSprite ?? _sprite;
            if (s is null || !s.IsDestroyed) return s;
            if (!_loggedDestroyedSprite)
            {
                _loggedDestroyedSprite = true;
                Debug.LogWarning($"image '{Name}': its sprite '{s.Name}' was destroyed; drawn without it");
            }
            return null;
        }
    }

    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Origin numbers name different edges or corners under each method, so the origin goes back to
    /// 0. Set FillMethod before FillOrigin, or the origin is lost.
    /// </summary>
    public FillMethodType FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on an image already at 1 causes
            // no rebuild.
            var v = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Only the radial fills read this; horizontal and vertical fills take their direction from the
    /// origin alone.
    /// </summary>
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: 0 bottom-left, 1 top-left,
    /// 2 top-right, 3 bottom-right. Radial 180 and 360: 0 bottom, 1 left (360: right), 2 top, 3 right (360: left).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>0: every point of the rect is a hit; above 0: only where the sprite's alpha reaches it.</summary>
    public float AlphaHitTestMinimumThreshold { get => _alphaHitTestMinimumThreshold; set => _alphaHitTestMinimumThreshold = value; }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps a value set here from making PixelsPerUnit zero or negative, as
        // sizes are divided by it.
        set { _pixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); }
    }

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference value.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ActiveSprite;
            var spritePpu = s?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // A zero or negative reference would give an infinite or negative scale, so it counts
            // as 100. Example: a sprite at 200 on a reference of 100 with multiplier 1 gives 2,
            // and 64 sprite pixels then cover 32 units.
            if (reference <= 0) reference = 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>
    /// Falls back from the sprite to the material's texture and then to a built-in one, so a plain
    /// coloured quad still has a texture to draw with.
    /// </summary>
    public override Texture2D MainTexture => ActiveSprite?.Texture ?? Material.MainTexture ?? UITextures.White;

    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return;
        var ppu = PixelsPerUnit;
        var rt = RectTransform;
        // Brings the anchors together so that the size delta below is the rect's whole size, not
        // an addition to a stretched span.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    // ---- mesh ---------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The generators only append, so vertices left from an earlier build would otherwise stay
        // in the mesh.
        vh.Clear();
        var s = ActiveSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            // A sliced sprite without borders has nothing to keep unstretched; it fails this guard
            // and falls through to the simple quad, where PreserveAspect applies again.
            case ImageType.Sliced when HasBorder:
                GenerateSliced(vh, s);
                break;
            case ImageType.Tiled:
                GenerateTiled(vh, s);
                break;
            case ImageType.Filled:
                GenerateFilled(vh, s);
                break;
            default:
                GenerateSimple(vh, s);
                break;
        }
    }

    /// <summary>
    /// Fits the sprite's aspect ratio inside the rect when asked, sharing out the spare space by
    /// the pivot. Example: a square sprite in a 200 by 100 rect is drawn 100 wide, and a pivot of
    /// 0.5 moves it 50 to the right. Zero heights return the full rect, since the ratios would
    /// divide by them.
    /// </summary>
    private Rect DrawingRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || s.Rect.Height <= 0 || r.Height <= 0) return r;
        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// Indices count from the vertices already present, so quads can be appended one after another.
    /// Corners run lower-left, upper-left, upper-right, lower-right, giving clockwise triangles
    /// with y up; the radial fan keeps the same winding.
    /// </summary>
    private static void AddQuad(VertexHelper vh, Vector2 p0, Vector2 p1, Color32 c, Vector2 uv0, Vector2 uv1)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(p0.X, p0.Y, 0), c, new Vector2(uv0.X, uv0.Y));
        vh.AddVert(new Vector3(p0.X, p1.Y, 0), c, new Vector2(uv0.X, uv1.Y));
        vh.AddVert(new Vector3(p1.X, p1.Y, 0), c, new Vector2(uv1.X, uv1.Y));
        vh.AddVert(new Vector3(p1.X, p0.Y, 0), c, new Vector2(uv1.X, uv0.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// The sprite's Uv holds the lower-left corner in X and Y and the upper-right in Z and W; the
    /// other generators rely on the same layout.
    /// </summary>
    private void GenerateSimple(VertexHelper vh, Sprite s)
    {
        var r = DrawingRect(s);
        var uv = s.Uv;
        AddQuad(vh, r.Min, r.Max, Color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>Borders in UI units, shrunk evenly when the rect is smaller than both borders together.</summary>
    private Vector4 AdjustedBorders(Sprite s, Rect r)
    {
        // Border components are left, bottom, right and top, in sprite pixels until this division.
        var b = s.Border / PixelsPerUnit;
        for (var axis = 0; axis < 2; axis++)
        {
            var size = axis == 0 ? r.Width : r.Height;
            var sum = axis == 0 ? b.X + b.Z : b.Y + b.W;
            if (size < sum && sum > 0)
            {
                // Both borders of the axis shrink by one factor so they meet without overlapping.
                // Example: borders of 20 and 20 in a width of 30 give 0.75, so each becomes 15 and
                // the middle column is empty.
                var k = size / sum;
                if (axis == 0) { b.X *= k; b.Z *= k; }
                else { b.Y *= k; b.W *= k; }
            }
        }
        return b;
    }

    /// <summary>
    /// Cuts the rect and the sprite at the same four positions per axis and draws up to nine quads
    /// between them. Corners keep their size, edges stretch along one axis and the middle along
    /// both. PreserveAspect has no effect here.
    /// </summary>
    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.Uv;
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Inner texture coordinates come from the unshrunk pixel borders, so when AdjustedBorders
        // shrinks a corner its picture is squeezed, not cropped. An empty texture uses the outer
        // coordinates to avoid dividing by zero.
        var inner = tw <= 0 || th <= 0
            ? outer
            : new Vector4((s.Rect.XMin + s.Border.X) / tw, (s.Rect.YMin + s.Border.Y) / th,
                (s.Rect.XMax - s.Border.Z) / tw, (s.Rect.YMax - s.Border.W) / th);
        var b = AdjustedBorders(s, r);
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        Color32 c = Color;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Drops cells without area, such as the left column when the left border is 0, or
                // the middle one when shrunken borders meet.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>Repeats the whole sprite at its native size from the rect's lower-left corner; the
    /// last row and column are cut (borders are not kept apart when tiling).</summary>
    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var ppu = PixelsPerUnit;
        var tileW = s.Rect.Width / ppu;
        var tileH = s.Rect.Height / ppu;
        var uv = s.Uv;
        // A tile size of zero would never advance the loops below, so such a sprite is drawn as
        // one quad instead.
        if (tileW <= 0 || tileH <= 0)
        {
            GenerateSimple(vh, s);
            return;
        }
        // Guard against tiny tiles on big rects: at most 100 × 100 tiles.
        const int maxTiles = 100;
        // Tiles are enlarged, not left out, so the rect stays covered. Example: tiles 2 wide on a
        // width of 1000 would need 500 columns, so they become 10 wide.
        if (r.Width / tileW > maxTiles) tileW = r.Width / maxTiles;
        if (r.Height / tileH > maxTiles) tileH = r.Height / maxTiles;
        Color32 c = Color;
        // The small tolerance stops rounding in the repeated additions from adding a sliver of a
        // row at the top edge; the inner loop does the same for columns.
        for (var y = r.YMin; y < r.YMax - 1e-4f; y += tileH)
        {
            var y1 = MathF.Min(y + tileH, r.YMax);
            var v1 = uv.Y + (uv.W - uv.Y) * ((y1 - y) / tileH);
            for (var x = r.XMin; x < r.XMax - 1e-4f; x += tileW)
            {
                var x1 = MathF.Min(x + tileW, r.XMax);
                // The last column shows only the part of the sprite that fits. Example: 64-wide
                // tiles on a width of 150 end with a piece 22 wide, showing 22/64 of the sprite.
                var u1 = uv.X + (uv.Z - uv.X) * ((x1 - x) / tileW);
                AddQuad(vh, new Vector2(x, y), new Vector2(x1, y1), c, new Vector2(uv.X, uv.Y), new Vector2(u1, v1));
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        // Returns with the mesh still empty, so a fill this small draws nothing.
        if (_fillAmount <= 0.001f) return;
        var r = DrawingRect(s);
        var uv = s.Uv;
        Color32 c = Color;
        switch (_fillMethod)
        {
            case FillMethodType.Horizontal:
            case FillMethodType.Vertical:
            {
                var p0 = r.Min;
                var p1 = r.Max;
                var t0 = new Vector2(uv.X, uv.Y);
                var t1 = new Vector2(uv.Z, uv.W);
                var axis = _fillMethod == FillMethodType.Horizontal ? 0 : 1;
                var f = _fillAmount;
                // Only 1 fills from the right or top; other origins fill from the left or bottom.
                // Position and texture coordinate are cut by the same fraction, so the sprite is
                // uncovered, not squashed. Example: x from 0 to 200 with amount 0.25 and origin 1
                // draws 150 to 200 with the last quarter of the sprite.
                if (_fillOrigin == 1)
                {
                    p0 = p0.WithComponent(axis, p1.Component(axis) - (p1.Component(axis) - p0.Component(axis)) * f);
                    t0 = t0.WithComponent(axis, t1.Component(axis) - (t1.Component(axis) - t0.Component(axis)) * f);
                }
                else
                {
                    p1 = p1.WithComponent(axis, p0.Component(axis) + (p1.Component(axis) - p0.Component(axis)) * f);
                    t1 = t1.WithComponent(axis, t0.Component(axis) + (t1.Component(axis) - t0.Component(axis)) * f);
                }
                AddQuad(vh, p0, p1, c, t0, t1);
                break;
            }
            default:
                GenerateRadial(vh, r, uv, c);
                break;
        }
    }

    /// <summary>
    /// Draws the fill as a triangle fan: a centre vertex, then points on the rect's boundary at
    /// rising angles. Angles are in degrees, counter-clockwise from the right. The method and
    /// origin give the centre, the start angle a0 and the full span; the fill amount then picks a
    /// part of that span.
    /// </summary>
    private void GenerateRadial(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        // A full circle covers the whole rect, so one quad replaces the fan. The 90 and 180 degree
        // methods still build a fan at full amount.
        if (_fillAmount >= 0.999f && _fillMethod == FillMethodType.Radial360)
        {
            AddQuad(vh, r.Min, r.Max, c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        float span;
        float a0;
        Vector2 centre;
        var mid = r.Center;
        switch (_fillMethod)
        {
            case FillMethodType.Radial90:
                // Masking with 3 wraps the origin into 0 to 3, so 5 acts as 1. The start angle is
                // chosen so that the quarter turn points into the rect from its corner.
                span = 90f;
                (centre, a0) = (_fillOrigin & 3) switch
                {
                    1 => (new Vector2(r.XMin, r.YMax), 270f),
                    2 => (new Vector2(r.XMax, r.YMax), 180f),
                    3 => (new Vector2(r.XMax, r.YMin), 90f),
                    _ => (new Vector2(r.XMin, r.YMin), 0f),
                };
                break;
            case FillMethodType.Radial180:
                span = 180f;
                (centre, a0) = (_fillOrigin & 3) switch
                {
                    1 => (new Vector2(r.XMin, mid.Y), 270f),
                    2 => (new Vector2(mid.X, r.YMax), 180f),
                    3 => (new Vector2(r.XMax, mid.Y), 90f),
                    _ => (new Vector2(mid.X, r.YMin), 0f),
                };
                break;
            default:
                span = 360f;
                centre = mid;
                a0 = (_fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                break;
        }
        // Clockwise fills are pinned to the high end of the span and grow towards lower angles.
        // Example: Radial360 from the bottom has a0 = 270, so a clockwise amount of 0.25 covers
        // 540 to 630, from the left round to the bottom.
        var from = _fillClockwise ? a0 + span - _fillAmount * span : a0;
        var to = _fillClockwise ? a0 + span : a0 + _fillAmount * span;
        var angles = new List<float> { from };
        for (var k = -1; k <= 8; k++)
        {
            var corner = 45f + 90f * k;
            // Adds the diagonals strictly between the two ends; the margin avoids a repeated point
            // and an empty triangle when an end lies on one. The loop reaches 765 degrees, past
            // the largest end of 270 + 360 = 630.
            if (corner > from + 1e-3f && corner < to - 1e-3f) angles.Add(corner);
        }
        angles.Add(to);
        angles.Sort();
        // Texture coordinates follow from the position in the whole rect, so the picture stays
        // still while the fill amount changes. A rect without width or height maps to the low edge
        // instead of dividing by zero.
        Vector2 ToUv(Vector2 p) => new(
            uv.X + (uv.Z - uv.X) * (r.Width <= 0 ? 0 : (p.X - r.XMin) / r.Width),
            uv.Y + (uv.W - uv.Y) * (r.Height <= 0 ? 0 : (p.Y - r.YMin) / r.Height));
        var centreIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, ToUv(centre));
        for (var i = 0; i < angles.Count; i++)
        {
            var p = BoundaryPoint(r, centre, angles[i]);
            vh.AddVert(new Vector3(p, 0), c, ToUv(p));
        }
        // Boundary point i sits at centreIndex + 1 + i, so three angles make two triangles. The
        // later point comes first because the angles rise counter-clockwise and the winding must
        // be clockwise.
        for (var i = 0; i + 1 < angles.Count; i++)
            vh.AddTriangle(centreIndex, centreIndex + 2 + i, centreIndex + 1 + i);
    }

    /// <summary>Where the ray from the centre at the angle leaves the rect.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 centre, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.PositiveInfinity;
        // Takes the nearest side that the direction faces on either axis. Components near zero are
        // skipped because the cosine of 90 degrees comes out as a tiny non-zero number in floats,
        // which would count as facing a side.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - centre.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - centre.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - centre.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - centre.Y) / d.Y);
        // A rect with negative size can give a negative distance; the point then collapses onto
        // the centre.
        if (!float.IsFinite(t) || t < 0) t = 0;
        return centre + d * t;
    }

    // ---- hits ---------------------------------------------------------------------------------

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_alphaHitTestMinimumThreshold <= 0) return true;
        // Alpha is at most 1, so a higher threshold can never be reached and refuses every point.
        if (_alphaHitTestMinimumThreshold > 1) return false;
        var s = ActiveSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect(s);
        if (r.Width <= 0 || r.Height <= 0) return false;
        // The point becomes a fraction of the drawn rect and then a pixel of the sprite's area in
        // its texture. Example: a fraction of 0.5 in an area starting at 64 and 32 wide reads
        // column 80.
        var fx = (local.X - r.XMin) / r.Width;
        var fy = (local.Y - r.YMin) / r.Height;
        var px = (int)(s.Rect.XMin + fx * s.Rect.Width);
        var py = (int)(s.Rect.YMin + fy * s.Rect.Height);
        // Alpha is a byte scaled to 0 to 1: with a threshold of 0.5, 128 is a hit and 127 is not.
        return s.Texture.GetPixel(px, py).A / 255f >= _alphaHitTestMinimumThreshold;
    }

    // ---- layout -------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing to gather in either pass, because the preferred sizes are worked out from the sprite
    /// when they are read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;

    public virtual float PreferredWidth
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0;
            // Sliced and tiled images can stretch or repeat to fill a size, so they ask only for
            // room for their borders. Example: borders of 10 and 10 at one pixel per unit give 20,
            // however wide the sprite is.
            if (_type is ImageType.Sliced or ImageType.Tiled) return (s.Border.X + s.Border.Z) / PixelsPerUnit;
            return s.Rect.Width / PixelsPerUnit;
        }
    }

    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;

    public virtual float PreferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0;
            // The vertical counterpart of the width rule, using the bottom and top borders.
            if (_type is ImageType.Sliced or ImageType.Tiled) return (s.Border.Y + s.Border.W) / PixelsPerUnit;
            return s.Rect.Height / PixelsPerUnit;
        }
    }

    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
