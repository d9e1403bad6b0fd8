using System.Runtime.CompilerServices;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>
/// What the text system keeps with a <see cref="Font"/>: its parsed face, its glyph atlas and the
/// code point → face lookup over the font and its fallbacks.
/// </summary>
internal sealed class FontRuntime
{
    private readonly Dictionary<int, ResolvedGlyph> _resolved = new();
    private readonly HashSet<int> _missingLogged = new();
    private readonly List<Font> _fallbackSnapshot = new();
    private readonly List<FontFace> _chain = new();
    private readonly List<SizedChain> _sizes = new();
    private readonly List<SizedFace> _numbered = new();
    private GlyphAtlas? _atlas;

    private FontRuntime(Font font)
    {
        Font = font;
        Face = FontFace.Load(font.Name, font.Data);
        RebuildChain();
    }

    public Font Font { get; }

    public FontFace? Face { get; }

    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas(Font);

    /// <summary>The atlas if one was made (measuring alone needs none).</summary>
    public GlyphAtlas? AtlasIfMade => _atlas;

    /// <summary>
    /// The sized faces this font's layouts draw with, in the order they were first numbered: number n
    /// is entry n − 1. Character slots name their face by this number (no references in the slots).
    /// </summary>
    public List<SizedFace> NumberedFaces => _numbered;

    /// <summary>1 + the face's index in <see cref="NumberedFaces"/>, added on first use. Few per font.</summary>
    public int NumberOf(SizedFace face)
    {
        var index = _numbered.IndexOf(face);
        if (index < 0)
        {
            index = _numbered.Count;
            _numbered.Add(face);
        }
        return index + 1;
    }

    /// <summary>The face whose line metrics a text uses: the font's own, else its first usable fallback.</summary>
    public FontFace? MetricsFace => _chain.Count > 0 ? _chain[0] : null;

    public static FontRuntime Of(Font font)
    {
        if (font.FaceCache is FontRuntime r) return r;
        r = new FontRuntime(font);
        font.FaceCache = r;
        return r;
    }

    /// <summary>Changes whenever the fallback chain changes, so cached layouts know to redo.</summary>
    public int ChainVersion { get; private set; }

    /// <summary>Picks up changes to the font's fallback list (cheap when there are none).</summary>
    public void Refresh()
    {
        var list = Font.Fallbacks;
        var same = list.Count == _fallbackSnapshot.Count;
        for (var i = 0; same && i < list.Count; i++) same = ReferenceEquals(list[i], _fallbackSnapshot[i]);
        if (!same) RebuildChain();
    }

    /// <summary>The chain at one pixel size and weight (few sizes per font in practice).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public SizedChain GetSized(float pixelSize, bool bold)
    {
        foreach (var s in _sizes)
            if (s.PixelSize == pixelSize && s.Bold == bold) return s;
        var sized = new SizedChain(this, pixelSize, bold);
        _sizes.Add(sized);
        return sized;
    }

    /// <summary>The first face of the chain that has the code point; logs once per code point when none has it.</summary>
    public ResolvedGlyph Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var r)) return r;
        r = default;
        foreach (var face in _chain)
        {
            var g = face.GetGlyphIndex(codepoint);
            if (g != 0)
            {
                r = new ResolvedGlyph(face, g);
                break;
            }
        }
        _resolved[codepoint] = r;
        return r;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void ReportMissing(int codepoint)
    {
        if (!_missingLogged.Add(codepoint)) return;
        var shown = codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? $" '{char.ConvertFromUtf32(codepoint)}'" : "";
        Debug.LogWarning($"font '{Font.Name}': no glyph for U+{codepoint:X4}{shown} in it or its fallbacks; drawn as a box");
    }

    private void RebuildChain()
    {
        _fallbackSnapshot.Clear();
        _fallbackSnapshot.AddRange(Font.Fallbacks);
        _chain.Clear();
        if (Face is not null) _chain.Add(Face);
        foreach (var f in _fallbackSnapshot)
        {
            if (f is null || ReferenceEquals(f, Font)) continue;
            var face = FontRuntime.Of(f).Face;
            if (face is not null && !_chain.Contains(face)) _chain.Add(face);
        }
        _resolved.Clear();
        _sizes.Clear();
        ChainVersion++;
    }
}
