using System.Runtime.CompilerServices;

namespace Moonshell.Engine.UI;

/// <summary>
/// A font with its fallbacks at one pixel size and weight: code point → face, glyph, metrics and atlas
/// handle in a single lookup, since layout asks this for every character.
/// </summary>
internal sealed class SizedChain
{
    // Most characters of a text are answered by this two-way cache without hashing.
    private const int SetBits = 9;
    internal const int FastSlots = 2 << SetBits;

    private readonly FontRuntime _runtime;
    private readonly Dictionary<int, ChainGlyph> _glyphs = new();
    private readonly int[] _fastCodepoint = CreateEmptyKeys();
    private readonly ChainGlyph[] _fastGlyph = new ChainGlyph[FastSlots];

    public SizedChain(FontRuntime runtime, float pixelSize, bool bold)
    {
        _runtime = runtime;
        PixelSize = pixelSize;
        Bold = bold;
    }

    /// <summary>
    /// The cache itself: the code point each slot holds (-1 for none) and its glyph. A code point lives
    /// in one of the two slots of its set: <see cref="SetOf"/> and the one after it.
    /// </summary>
    internal int[] FastCodepoints => _fastCodepoint;
    internal ChainGlyph[] FastGlyphs => _fastGlyph;

    public float PixelSize { get; }
    public bool Bold { get; }

    /// <summary>
    /// The glyph for a code point; default (no face) only when the chain has no face at all. The
    /// reference is valid until the next call.
    /// </summary>
    public ref ChainGlyph Get(int codepoint)
    {
        var slot = SetOf(codepoint);
        if (_fastCodepoint[slot] == codepoint) return ref _fastGlyph[slot];
        if (_fastCodepoint[slot + 1] == codepoint) return ref _fastGlyph[slot + 1];
        // Two ways per set: the newcomer takes the first, what was there moves to the second.
        _fastCodepoint[slot + 1] = _fastCodepoint[slot];
        _fastGlyph[slot + 1] = _fastGlyph[slot];
        _fastGlyph[slot] = GetSlow(codepoint);
        _fastCodepoint[slot] = codepoint;
        return ref _fastGlyph[slot];
    }

    /// <summary>
    /// First slot of the two a code point may occupy. Multiplicative hashing spreads code points
    /// whose low bits agree (an ideograph and a fullwidth bracket, say) over different sets.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SetOf(int codepoint) => (int)(((uint)codepoint * 0x9E3779B1u) >> (32 - SetBits)) << 1;

    /// <summary>
    /// The atlas handle of a glyph got from <see cref="Get"/> if the atlas already holds it (the
    /// answer is kept with the glyph until the atlas is cleared), else -1. Never adds to the atlas.
    /// </summary>
    public static int HandleIn(GlyphAtlas atlas, ref ChainGlyph g)
    {
        var clears = atlas.ClearCount;
        if (g.AtlasClears == clears && g.Sized is not null) return g.AtlasHandle;
        return FindIn(atlas, ref g, clears);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FindIn(GlyphAtlas atlas, ref ChainGlyph g, int clears)
    {
        if (g.Sized is null) return -1;
        var handle = atlas.Find(g.Sized, g.Glyph);
        if (handle >= 0)
        {
            g.AtlasHandle = handle;
            g.AtlasClears = clears;
        }
        return handle;
    }

    private static int[] CreateEmptyKeys()
    {
        var keys = new int[FastSlots];
        Array.Fill(keys, -1);
        return keys;
    }

    // Kept out of line so the layout loop that calls Get stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ChainGlyph GetSlow(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        var r = _runtime.Resolve(codepoint);
        if (r.Face is not null)
        {
            var sized = r.Face.GetSized(PixelSize, Bold);
            g = new ChainGlyph(sized, _runtime.NumberOf(sized), r.Glyph, sized.Get(r.Glyph));
        }
        else if (_runtime.MetricsFace is { } face)
        {
            var sized = face.GetSized(PixelSize, Bold);
            g = new ChainGlyph(sized, _runtime.NumberOf(sized), -1, sized.MissingBox());
        }
        else
        {
            g = new ChainGlyph(null, 0, 0, default);
        }
        _glyphs[codepoint] = g;
        return g;
    }
}
