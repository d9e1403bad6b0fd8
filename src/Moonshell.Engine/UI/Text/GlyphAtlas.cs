using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>
/// The dynamic glyph texture of one font: glyphs of that font and of its fallbacks are rasterised on
/// first use per (face, pixel size, weight) and packed on shelves into an RGBA texture that is white
/// with the coverage in alpha. When the texture is full it doubles (up to <see cref="MaxSize"/>
/// square, keeping every glyph where it was); when it cannot grow any more it is cleared and refilled
/// by whatever is laid out next. Either way <see cref="Generation"/> changes and <see cref="Rebuilt"/>
/// is raised once the current layout is done, because texture coordinates handed out before are then
/// wrong and those texts must be laid out again. Italic glyphs share the upright bitmaps (the quads
/// are slanted). Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    public const int InitialSize = 256;
    public const int MaxSize = 4096;
    private const int Padding = 1;

    // Layout asks for every drawn character: a small direct-mapped cache of (sized face, glyph) → handle
    // answers most of them without hashing the full key.
    private const int FastSlots = 2048;

    private readonly Dictionary<GlyphKey, int> _index = new();
    private readonly List<AtlasEntry> _entries = new();
    private readonly List<Vector4> _uvs = new();
    private readonly SizedFace?[] _fastFace = new SizedFace?[FastSlots];
    private readonly int[] _fastGlyph = new int[FastSlots];
    private readonly int[] _fastHandle = new int[FastSlots];
    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;
    private bool _pixelsChanged;
    private bool _rebuildPending;

    internal GlyphAtlas(Font font)
    {
        Font = font;
        Texture = new Texture2D(InitialSize, InitialSize) { Name = font.Name + " glyphs", FilterMode = FilterMode.Bilinear };
        FillTransparentWhite(Texture.Rgba, 0);
        Texture.Apply();
    }

    /// <summary>The atlas of a font (made on first use).</summary>
    public static GlyphAtlas? For(Font? font) => font is null ? null : FontRuntime.Of(font).Atlas;

    public Font Font { get; }

    public Texture2D Texture { get; }

    public int GlyphCount => _entries.Count;

    /// <summary>Changes whenever texture coordinates handed out earlier stop being right.</summary>
    public int Generation { get; private set; }

    /// <summary>Changes when the atlas is cleared; glyph handles from before are void.</summary>
    internal int ClearCount { get; private set; }

    /// <summary>
    /// Raised (after the layout that caused it) when the texture grew or was cleared. Handlers should
    /// mark their texts for a new layout rather than lay out inside the handler.
    /// </summary>
    public event Action<GlyphAtlas>? Rebuilt;

    /// <summary>
    /// A handle for a glyph of a face at a pixel size, rasterised now if new; -1 when the atlas is full
    /// (it then needs <see cref="Clear"/>). Handles stay valid until the atlas is cleared.
    /// </summary>
    public int RequestGlyph(FontFace face, int glyphIndex, float pixelSize, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(face);
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        return Request(face.GetSized(pixelSize, bold), glyphIndex);
    }

    /// <summary>Texture coordinates of a glyph: (uMin, vMin, uMax, vMax), v up.</summary>
    public Vector4 GetUvRect(int handle) => (uint)handle < (uint)_uvs.Count ? _uvs[handle] : Vector4.Zero;

    private Vector4 UvOf(in AtlasEntry e)
    {
        float w = Texture.Width, h = Texture.Height;
        return new Vector4(e.X / w, 1f - (e.Y + e.Height) / h, (e.X + e.Width) / w, 1f - e.Y / h);
    }

    /// <summary>Pixel rectangle of a glyph in the texture, origin at the bottom left as sprite rects.</summary>
    public Rect GetPixelRect(int handle)
    {
        if ((uint)handle >= (uint)_entries.Count) return default;
        var e = _entries[handle];
        return new Rect(e.X, Texture.Height - e.Y - e.Height, e.Width, e.Height);
    }

    /// <summary>Drops every glyph (the texture keeps its size); texts using the atlas must be laid out again.</summary>
    public void Clear()
    {
        _index.Clear();
        _entries.Clear();
        _uvs.Clear();
        Array.Clear(_fastFace);
        _shelves.Clear();
        _nextShelfY = 0;
        FillTransparentWhite(Texture.Rgba, 0);
        ClearCount++;
        Generation++;
        _pixelsChanged = true;
        _rebuildPending = true;
    }

    /// <summary>Glyph handle for a sized face; glyph -1 is the missing-glyph box.</summary>
    internal int Request(SizedFace sized, int glyph)
    {
        var slot = (int)((uint)(glyph * 31 + sized.CacheSalt) % FastSlots);
        if (ReferenceEquals(_fastFace[slot], sized) && _fastGlyph[slot] == glyph) return _fastHandle[slot];
        var handle = RequestSlow(sized, glyph);
        if (handle >= 0)
        {
            _fastFace[slot] = sized;
            _fastGlyph[slot] = glyph;
            _fastHandle[slot] = handle;
        }
        return handle;
    }

    /// <summary>The handle of a glyph the atlas already holds, else -1; adds nothing.</summary>
    internal int Find(SizedFace sized, int glyph)
    {
        var slot = (int)((uint)(glyph * 31 + sized.CacheSalt) % FastSlots);
        if (ReferenceEquals(_fastFace[slot], sized) && _fastGlyph[slot] == glyph) return _fastHandle[slot];
        return _index.TryGetValue(new GlyphKey(sized.Face.Id, glyph, sized.PixelSize, sized.Bold), out var handle) ? handle : -1;
    }

    /// <summary>Texture coordinates of every glyph by handle, as <see cref="GetUvRect"/> gives them; valid until the next request.</summary>
    internal ReadOnlySpan<Vector4> UvRects => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs);

    private int RequestSlow(SizedFace sized, int glyph)
    {
        var key = new GlyphKey(sized.Face.Id, glyph, sized.PixelSize, sized.Bold);
        if (_index.TryGetValue(key, out var handle)) return handle;

        var m = glyph < 0 ? sized.MissingBox() : sized.Get(glyph);
        var w = Math.Max(0, m.Width);
        var h = Math.Max(0, m.Height);
        if (!Allocate(w + 2 * Padding, h + 2 * Padding, out var cx, out var cy)) return -1;
        var entry = new AtlasEntry(cx + Padding, cy + Padding, w, h);
        if (w > 0 && h > 0)
        {
            if (glyph < 0) DrawBox(entry, sized);
            else DrawGlyph(entry, sized, glyph, m);
        }
        handle = _entries.Count;
        _entries.Add(entry);
        _uvs.Add(UvOf(entry));
        _index[key] = handle;
        _pixelsChanged = true;
        return handle;
    }

    /// <summary>Ends a layout: marks the texture for upload and tells listeners about a rebuild.</summary>
    internal void Commit()
    {
        if (_pixelsChanged)
        {
            Texture.Apply();
            _pixelsChanged = false;
        }
        if (_rebuildPending)
        {
            _rebuildPending = false;
            Rebuilt?.Invoke(this);
        }
    }

    private bool Allocate(int w, int h, out int x, out int y)
    {
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.Height < h || s.Height > h + h / 4 + 2 || s.X + w > Texture.Width) continue;
                if (best < 0 || s.Height < _shelves[best].Height) best = i;
            }
            if (best >= 0)
            {
                var s = _shelves[best];
                x = s.X;
                y = s.Y;
                s.X += w;
                _shelves[best] = s;
                return true;
            }
            var shelfHeight = h + h / 8;
            if (w <= Texture.Width && _nextShelfY + shelfHeight <= Texture.Height)
            {
                _shelves.Add(new Shelf(_nextShelfY, shelfHeight, w));
                x = 0;
                y = _nextShelfY;
                _nextShelfY += shelfHeight;
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    private bool Grow()
    {
        int ow = Texture.Width, oh = Texture.Height;
        int nw = ow, nh = oh;
        if (ow <= oh && ow < MaxSize) nw = ow * 2;
        else if (oh < MaxSize) nh = oh * 2;
        else if (ow < MaxSize) nw = ow * 2;
        else return false;

        var old = Texture.Rgba;
        Texture.Resize(nw, nh);
        var rgba = Texture.Rgba;
        FillTransparentWhite(rgba, 0);
        for (var row = 0; row < oh; row++)
            Buffer.BlockCopy(old, row * ow * 4, rgba, row * nw * 4, ow * 4);
        // Every glyph keeps its pixels, but its texture coordinates change with the size.
        for (var i = 0; i < _entries.Count; i++) _uvs[i] = UvOf(_entries[i]);
        Generation++;
        _pixelsChanged = true;
        _rebuildPending = true;
        return true;
    }

    private void DrawGlyph(in AtlasEntry e, SizedFace sized, int glyph, in GlyphMetrics m)
    {
        var plainWidth = e.Width - (m.Width > 0 ? sized.BoldPx : 0);
        if (plainWidth <= 0) return;
        var scratch = sized.Face.Scratch(e.Width * e.Height);
        Array.Clear(scratch, 0, e.Width * e.Height);
        sized.Face.Rasterize(glyph, sized.Scale, scratch, plainWidth, e.Height, e.Width);
        var rgba = Texture.Rgba;
        var stride = Texture.Width * 4;
        var bold = sized.BoldPx;
        for (var row = 0; row < e.Height; row++)
        {
            var src = row * e.Width;
            var dst = (e.Y + row) * stride + e.X * 4 + 3;
            for (var col = 0; col < e.Width; col++, dst += 4)
            {
                int a = 0;
                // Bold: each pixel takes the strongest coverage of the bold width of pixels to its left.
                for (var k = 0; k <= bold; k++)
                {
                    var c = col - k;
                    if (c < 0 || c >= plainWidth) continue;
                    var v = scratch[src + c];
                    if (v > a) a = v;
                }
                rgba[dst] = (byte)a;
            }
        }
    }

    private void DrawBox(in AtlasEntry e, SizedFace sized)
    {
        var line = Math.Max(1, (int)Math.Round(sized.PixelSize / 16f));
        var rgba = Texture.Rgba;
        var stride = Texture.Width * 4;
        for (var row = 0; row < e.Height; row++)
            for (var col = 0; col < e.Width; col++)
            {
                var edge = row < line || row >= e.Height - line || col < line || col >= e.Width - line;
                if (edge) rgba[(e.Y + row) * stride + (e.X + col) * 4 + 3] = 255;
            }
    }

    private static void FillTransparentWhite(byte[] rgba, int from)
    {
        // White colour everywhere, so filtering at glyph edges never blends in black.
        for (var i = from; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
            rgba[i + 1] = 255;
            rgba[i + 2] = 255;
            rgba[i + 3] = 0;
        }
    }

    private readonly record struct GlyphKey(int FaceId, int Glyph, float PixelSize, bool Bold);

    private record struct Shelf(int Y, int Height, int X);

    private readonly record struct AtlasEntry(int X, int Y, int Width, int Height);
}
