using Moonshell.Engine.Assets;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Moonshell.Engine.UI;

/// <summary>
/// A parsed TrueType face (the first face of a collection): vertical metrics, glyph lookup, advances,
/// kerning and rasterisation. Values in font units unless a method says pixels. Parsed once per
/// <see cref="Font"/> and kept in its <see cref="Font.FaceCache"/>. Main thread only.
/// </summary>
public sealed unsafe class FontFace
{
    private static int _nextId;

    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphOfCodepoint = new();
    // Layout asks for the kerning of every pair of neighbours: a direct-mapped cache in front of the table.
    private const int KerningSlots = 4096;

    private readonly Dictionary<long, int> _kerning = new();
    private readonly long[] _fastKerningKey = CreateEmptyKerningKeys();
    private readonly int[] _fastKerning = new int[KerningSlots];
    private readonly bool _hasKerning;
    private readonly KerningGlyphs _kerningGlyphs;
    private readonly List<SizedFace> _sizes = new();
    private byte[] _scratch = new byte[1024];

    private FontFace(string name, byte[] data, stbtt_fontinfo info)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        _info = info;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = Math.Max(1, (int)Math.Round(1f / stbtt_ScaleForMappingEmToPixels(info, 1f)));
        GlyphCount = info.numGlyphs;
        _hasKerning = info.kern != 0 || info.gpos != 0;
        _kerningGlyphs = KerningGlyphs.Read(data, info.gpos, info.kern, GlyphCount);
    }

    internal int Id { get; }

    /// <summary>The font has a kerning table (or positioning data) at all.</summary>
    internal bool HasKerning => _hasKerning;

    /// <summary>The glyphs that can be part of a kerned pair; a pair with any other glyph has no kerning.</summary>
    internal KerningGlyphs KerningGlyphs => _kerningGlyphs;

    private static long[] CreateEmptyKerningKeys()
    {
        var keys = new long[KerningSlots];
        Array.Fill(keys, -1L);
        return keys;
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, font units (negative, as the font stores it).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>The parsed face of a font, or null (logged once) when its data is not a usable TrueType font.</summary>
    public static FontFace? For(Font? font) => font is null ? null : FontRuntime.Of(font).Face;

    /// <summary>Parses font bytes; null and an error line when they are not a usable TrueType font.</summary>
    public static FontFace? Load(string name, byte[]? data)
    {
        if (data is null || !LooksLikeFont(data, out var offset))
        {
            Debug.LogError($"font '{name}': not a TrueType font ({data?.Length ?? 0} bytes)");
            return null;
        }
        try
        {
            var info = CreateFont(data, offset);
            if (info is null || info.numGlyphs <= 0)
            {
                Debug.LogError($"font '{name}': the font tables could not be read");
                return null;
            }
            return new FontFace(name, data, info);
        }
        catch (Exception e)
        {
            Debug.LogError($"font '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Scale from font units to pixels for a font size in pixels (the em maps to that many pixels).</summary>
    public float ScaleForPixelSize(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Glyph index of a code point; 0 (the font's missing glyph) when the face has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (_glyphOfCodepoint.TryGetValue(codepoint, out var g)) return g;
        g = codepoint is < 0 or > 0x10FFFF ? 0 : stbtt_FindGlyphIndex(_info, codepoint);
        if (g < 0 || g >= GlyphCount) g = 0;
        _glyphOfCodepoint[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph, font units.</summary>
    public int GetAdvanceWidth(int glyphIndex)
    {
        if ((uint)glyphIndex >= (uint)GlyphCount) return 0;
        int advance, lsb;
        stbtt_GetGlyphHMetrics(_info, glyphIndex, &advance, &lsb);
        return advance;
    }

    /// <summary>Kerning between two glyphs, font units (usually negative or 0).</summary>
    public int GetKerning(int leftGlyph, int rightGlyph)
    {
        if (!_hasKerning || (uint)leftGlyph >= (uint)GlyphCount || (uint)rightGlyph >= (uint)GlyphCount) return 0;
        var key = ((long)leftGlyph << 32) | (uint)rightGlyph;
        var slot = (int)((uint)(leftGlyph * 65599 + rightGlyph) % KerningSlots);
        if (_fastKerningKey[slot] == key) return _fastKerning[slot];
        if (!_kerning.TryGetValue(key, out var k))
        {
            k = GetKerningUncached(leftGlyph, rightGlyph);
            if (_kerning.Count >= 200_000) _kerning.Clear();
            _kerning[key] = k;
        }
        _fastKerningKey[slot] = key;
        _fastKerning[slot] = k;
        return k;
    }

    /// <summary>Kerning straight from the font's tables, without the caches.</summary>
    internal int GetKerningUncached(int leftGlyph, int rightGlyph)
    {
        if (!_hasKerning || (uint)leftGlyph >= (uint)GlyphCount || (uint)rightGlyph >= (uint)GlyphCount) return 0;
        return stbtt_GetGlyphKernAdvance(_info, leftGlyph, rightGlyph);
    }

    /// <summary>Pixel box of a glyph's coverage relative to its origin on the baseline, y down.</summary>
    public void GetBitmapBox(int glyphIndex, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a = 0, b = 0, c = 0, d = 0;
        if ((uint)glyphIndex < (uint)GlyphCount && stbtt_IsGlyphEmpty(_info, glyphIndex) == 0)
            stbtt_GetGlyphBitmapBox(_info, glyphIndex, scale, scale, &a, &b, &c, &d);
        x0 = a;
        y0 = b;
        x1 = c;
        y1 = d;
    }

    /// <summary>
    /// Renders a glyph's coverage (one byte per pixel, 255 = inside) into <paramref name="target"/>,
    /// aligned to its bitmap box, with rows <paramref name="stride"/> bytes apart.
    /// </summary>
    public void Rasterize(int glyphIndex, float scale, Span<byte> target, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0 || stride < width || target.Length < (height - 1) * stride + width) return;
        if ((uint)glyphIndex >= (uint)GlyphCount) return;
        fixed (byte* p = target)
            stbtt_MakeGlyphBitmap(_info, p, width, height, stride, scale, scale, glyphIndex);
    }

    /// <summary>Metrics at one pixel size, cached (few sizes per face in practice).</summary>
    internal SizedFace GetSized(float pixelSize, bool bold)
    {
        foreach (var s in _sizes)
            if (s.PixelSize == pixelSize && s.Bold == bold) return s;
        var sized = new SizedFace(this, pixelSize, bold);
        _sizes.Add(sized);
        return sized;
    }

    internal byte[] Scratch(int size)
    {
        if (_scratch.Length < size) _scratch = new byte[Math.Max(size, _scratch.Length * 2)];
        return _scratch;
    }

    // stb reads the tables without bounds checks, so a face whose directory points outside the file
    // is refused before it gets there.
    private static bool LooksLikeFont(byte[] data, out int offset)
    {
        offset = 0;
        if (data.Length < 12) return false;
        if (data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
        {
            if (data.Length < 16 || ReadU32(data, 8) == 0) return false;
            var first = ReadU32(data, 12);
            if (first > (uint)data.Length - 12) return false;
            offset = (int)first;
        }
        var version = ReadU32(data, offset);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */) return false;
        int numTables = (data[offset + 4] << 8) | data[offset + 5];
        if (numTables == 0 || offset + 12 + numTables * 16 > data.Length) return false;
        for (var t = 0; t < numTables; t++)
        {
            var rec = offset + 12 + t * 16;
            var start = ReadU32(data, rec + 8);
            var length = ReadU32(data, rec + 12);
            if (start > (uint)data.Length || length > (uint)data.Length - start) return false;
        }
        return true;
    }

    private static uint ReadU32(byte[] d, int i) => ((uint)d[i] << 24) | ((uint)d[i + 1] << 16) | ((uint)d[i + 2] << 8) | d[i + 3];

    public override string ToString() => $"{Name} ({GlyphCount} glyphs)";
}
