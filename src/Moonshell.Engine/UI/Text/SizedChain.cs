namespace Moonshell.Engine.UI;

/// <summary>
/// A font with its fallbacks at one pixel size and weight: code point → face, glyph and metrics in a
/// single lookup, since layout asks this for every character.
/// </summary>
internal sealed class SizedChain
{
    // Most characters of a text are answered by this direct-mapped cache without hashing.
    private const int FastSlots = 1024;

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

    public float PixelSize { get; }
    public bool Bold { get; }

    /// <summary>The glyph for a code point; default (no face) only when the chain has no face at all.</summary>
    public ChainGlyph Get(int codepoint)
    {
        var slot = codepoint & (FastSlots - 1);
        if (_fastCodepoint[slot] == codepoint) return _fastGlyph[slot];
        var g = GetSlow(codepoint);
        _fastCodepoint[slot] = codepoint;
        _fastGlyph[slot] = g;
        return g;
    }

    private static int[] CreateEmptyKeys()
    {
        var keys = new int[FastSlots];
        Array.Fill(keys, -1);
        return keys;
    }

    private ChainGlyph GetSlow(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        var r = _runtime.Resolve(codepoint);
        if (r.Face is not null)
        {
            var sized = r.Face.GetSized(PixelSize, Bold);
            g = new ChainGlyph(sized, r.Glyph, sized.Get(r.Glyph));
        }
        else if (_runtime.MetricsFace is { } face)
        {
            var sized = face.GetSized(PixelSize, Bold);
            g = new ChainGlyph(sized, -1, sized.MissingBox());
        }
        _glyphs[codepoint] = g;
        return g;
    }
}
