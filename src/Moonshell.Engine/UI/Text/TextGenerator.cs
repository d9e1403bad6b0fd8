using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonshell.Engine.UI;

/// <summary>
/// Lays a string out with a <see cref="TextGenerationSettings"/> and keeps the result: character
/// records, line records and the glyph mesh. Works without a GPU; glyph measures come from the font
/// file, so layout is the same headless and in the window.
///
/// Records. <see cref="Characters"/> has one record per character of the string, tags included (width
/// 0), plus one end-of-text record, so it holds length + 1 records; when vertical truncation drops
/// lines, the records stop after the last kept line (still followed by the end record). A record's x
/// is the pen position where the character starts, its y the top of its line. <see cref="Lines"/> has
/// one record per kept line. <see cref="Verts"/> has one quad per kept character index: quad n is
/// vertices 4n..4n+3 ordered top left, top right, bottom right, bottom left, drawn as the triangles
/// (0,1,2) and (2,3,0); spaces, line feeds, tags, fully transparent and other empty characters get a
/// degenerate quad at their pen point on the baseline. All coordinates are relative to the pivot of the
/// extents, y up, in the output units of the settings (pixels ÷ pixels per unit).
///
/// Line breaking: at white space (the spaces stay at the end of the earlier line), around ideographs
/// except before closing and after opening punctuation, after hyphens, inside a word that is wider
/// than the line; a line feed ends its line and belongs to it. Tags stick to the word they touch:
/// opening tags go with what follows, closing tags with what precedes.
///
/// Names: <see cref="Characters"/>, <see cref="Lines"/>, <see cref="Verts"/>, <see cref="CharacterCount"/>,
/// <see cref="CharacterCountVisible"/>, <see cref="LineCount"/> and <see cref="RectExtents"/> are the
/// generator's characters, lines, verts, characterCount, characterCountVisible, lineCount and rectExtents.
/// Main thread only.
/// </summary>
public sealed class TextGenerator
{
    private const float Epsilon = 0.001f;
    private const float ItalicSlant = 0.2f;
    private const int MaxFontSize = 1000;
    private const float MaxPixelSize = 2048f;

    private readonly List<UICharInfo> _characters = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UIVertex> _verts = new();

    private readonly List<RichTag> _tags = new();
    private readonly List<RichTag> _tagCandidates = new();
    private readonly List<bool> _tagMatched = new();
    private readonly List<int> _tagOpen = new();
    private readonly List<Color32> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private readonly List<LayoutLine> _layoutLines = new();
    private CharSlot[] _slots;

    // Vertex slots at the start of the vertex buffer that hold the template's constant fields, and the
    // buffer's capacity when they were written (a new buffer starts empty).
    private int _vertsPrepared;
    private int _vertsCapacity = -1;

    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastGeneration = -1;
    private int _lastClearCount = -1;
    private int _lastChainVersion = -1;
    private bool _lastResult;
    private bool _hasLast;
    private bool _loggedNoFont;

    // Per layout.
    private FontRuntime? _runtime;
    private FontFace? _metricsFace;
    private float _scale = 1f;
    private float _endPixelSize;
    // The last shaping met no size tag: every slot has _endPixelSize.
    private bool _oneSize;
    // Slots of the last shaping that will need the atlas pass to add their glyph (no handle found while shaping).
    private int _unrequested;

    public TextGenerator() : this(64)
    {
    }

    public TextGenerator(int initialCapacity)
    {
        _slots = new CharSlot[Math.Max(1, initialCapacity)];
    }

    public IReadOnlyList<UICharInfo> Characters => _characters;

    public IReadOnlyList<UILineInfo> Lines => _lines;

    public IReadOnlyList<UIVertex> Verts => _verts;

    /// <summary>The vertices without copying; valid until the next populate.</summary>
    public ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_verts);

    /// <summary>Number of character records, end-of-text record included.</summary>
    public int CharacterCount => _characters.Count;

    /// <summary>Number of characters on kept lines (the records before the end-of-text record).</summary>
    public int CharacterCountVisible { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>The extents box relative to its pivot, output units.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>The font size the last populate used (differs from the settings' with best fit).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The atlas whose texture the vertices' texture coordinates refer to.</summary>
    public GlyphAtlas? Atlas { get; private set; }

    /// <summary>True when the atlas was rebuilt since the last populate: the mesh must be made again.</summary>
    public bool IsStale => Atlas is not null && Atlas.Generation != _lastGeneration;

    /// <summary>Forgets the last result, so the next populate lays out even an unchanged text.</summary>
    public void Invalidate() => _hasLast = false;

    /// <summary>
    /// Lays the text out. False (and a log line) when the settings have no usable font: the records
    /// then still exist, all of width 0 at the top left of the extents, so callers can index them.
    /// </summary>
    public bool Populate(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        var chain = ChainVersionOf(settings.Font);
        if (_hasLast && settings == _lastSettings && chain == _lastChainVersion &&
            string.Equals(text, _lastText, StringComparison.Ordinal) &&
            (Atlas is null || (Atlas.Generation == _lastGeneration && Atlas.ClearCount == _lastClearCount)))
            return _lastResult;

        var ok = PopulateCore(text, settings);
        _lastChainVersion = chain;
        _lastText = text;
        _lastSettings = settings;
        _lastGeneration = Atlas?.Generation ?? -1;
        _lastClearCount = Atlas?.ClearCount ?? -1;
        _lastResult = ok;
        _hasLast = true;
        return ok;
    }

    private static int ChainVersionOf(Engine.Assets.Font? font)
    {
        if (font is null) return -1;
        var runtime = FontRuntime.Of(font);
        runtime.Refresh();
        return runtime.ChainVersion;
    }

    /// <summary>Width of the text laid out without automatic breaks (line feeds still break), output units.</summary>
    public float GetPreferredWidth(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        if (!Begin(settings)) return 0f;
        var size = ClampFontSize(settings.FontSize);
        Shape(text, settings, size);
        BreakLines(text.Length, wrap: false, 0f);
        var width = 0;
        foreach (var l in _layoutLines) width = Math.Max(width, l.Width);
        return width / PixelsPerUnit(settings);
    }

    /// <summary>Height of all lines of the text, wrapped as the settings say, without truncation; output units.</summary>
    public float GetPreferredHeight(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        if (!Begin(settings)) return 0f;
        var size = ClampFontSize(settings.FontSize);
        Shape(text, settings, size);
        BreakLines(text.Length, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, ExtentsPx(settings).X);
        MeasureLines(text.Length, LineSpacing(settings));
        return BlockHeight(_layoutLines.Count) / PixelsPerUnit(settings);
    }

    private bool PopulateCore(string text, in TextGenerationSettings settings)
    {
        _characters.Clear();
        _lines.Clear();
        _verts.Clear();
        var ppu = PixelsPerUnit(settings);
        var extents = ExtentsPx(settings);
        var pivot = SafePivot(settings.Pivot);
        RectExtents = new Rect(-extents.X * pivot.X / ppu, -extents.Y * pivot.Y / ppu, extents.X / ppu, extents.Y / ppu);
        FontSizeUsedForBestFit = ClampFontSize(settings.FontSize);

        if (!Begin(settings))
        {
            Atlas = null;
            if (!_loggedNoFont)
            {
                _loggedNoFont = true;
                Debug.LogError(settings.Font is null
                    ? "text generator: no font set; text laid out with zero widths"
                    : $"text generator: font '{settings.Font.Name}' cannot be used; text laid out with zero widths");
            }
            EmitEmpty(text, extents, pivot, ppu);
            return false;
        }
        Atlas = _runtime!.Atlas;

        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var spacing = LineSpacing(settings);
        var size = FontSizeUsedForBestFit;
        if (settings.ResizeTextForBestFit) size = FindBestFit(text, settings, wrap, extents, spacing);
        FontSizeUsedForBestFit = size;

        Shape(text, settings, size, forMesh: true);
        BreakLines(text.Length, wrap, extents.X);
        MeasureLines(text.Length, spacing);
        var kept = _layoutLines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate) kept = FittingLines(extents.Y);
        Place(kept, settings.Alignment, extents, pivot);
        Emit(kept, extents, pivot, settings.Alignment, ppu);
        return true;
    }

    // ---- set-up ----------------------------------------------------------------------------------

    private bool Begin(in TextGenerationSettings settings)
    {
        _runtime = null;
        _metricsFace = null;
        var sf = settings.ScaleFactor;
        _scale = float.IsFinite(sf) && sf > 0 ? sf : 1f;
        if (settings.Font is null) return false;
        _runtime = FontRuntime.Of(settings.Font);
        _runtime.Refresh();
        _metricsFace = _runtime.MetricsFace;
        return _metricsFace is not null;
    }

    private static int ClampFontSize(int size) => Math.Clamp(size, 1, MaxFontSize);

    private static float PixelsPerUnit(in TextGenerationSettings s) =>
        float.IsFinite(s.PixelsPerUnit) && s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;

    private static float LineSpacing(in TextGenerationSettings s) => float.IsFinite(s.LineSpacing) ? s.LineSpacing : 1f;

    private Vector2 ExtentsPx(in TextGenerationSettings s)
    {
        var e = s.GenerationExtents;
        var w = float.IsFinite(e.X) ? Math.Max(0f, e.X) : 0f;
        var h = float.IsFinite(e.Y) ? Math.Max(0f, e.Y) : 0f;
        var sf = float.IsFinite(s.ScaleFactor) && s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        return new Vector2(w * sf, h * sf);
    }

    private static Vector2 SafePivot(Vector2 p) => new(float.IsFinite(p.X) ? p.X : 0f, float.IsFinite(p.Y) ? p.Y : 0f);

    private float PixelSizeOf(float points) => Math.Min(MaxPixelSize, Math.Max(1f, points * _scale));

    private void EnsureSlots(int count)
    {
        if (_slots.Length >= count) return;
        _slots = new CharSlot[Math.Max(count, _slots.Length * 2)];
    }

    // ---- shaping: styles, glyphs, advances, break opportunities --------------------------------------

    private void Shape(string text, in TextGenerationSettings settings, int fontSize, bool forMesh = false)
    {
        var n = text.Length;
        EnsureSlots(n);
        var slots = _slots;
        var runtime = _runtime!;
        // Glyphs the atlas already holds get their handle here; the atlas pass then adds only new ones.
        var atlas = forMesh ? runtime.AtlasIfMade : null;

        if (settings.RichText) RichTextParser.Parse(text, _tags, _tagCandidates, _tagMatched, _tagOpen);
        else _tags.Clear();

        _colorStack.Clear();
        _sizeStack.Clear();
        Color32 color = settings.Color;
        var pixelSize = PixelSizeOf(fontSize);
        var boldDepth = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var italicDepth = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        var bold = boldDepth > 0;
        var italic = italicDepth > 0;

        var tagIndex = 0;
        var nextTag = _tags.Count > 0 ? _tags[0].Start : -1;
        var havePrev = false;
        var prevClass = BreakClass.Alphabetic;
        var lastNonSpace = BreakClass.Alphabetic;
        var pendingOpenTag = -1;
        SizedChain? chain = null;
        var oneSize = true;
        var unrequested = 0;

        for (var i = 0; i < n; i++)
        {
            ref var slot = ref slots[i];
            if (i == nextTag)
            {
                var tag = _tags[tagIndex++];
                nextTag = tagIndex < _tags.Count ? _tags[tagIndex].Start : -1;
                ApplyTag(tag, ref color, ref pixelSize, ref boldDepth, ref italicDepth);
                if (tag.Kind == RichTagKind.Size) oneSize = false;
                bold = boldDepth > 0;
                italic = italicDepth > 0;
                var kind = tag.Closing ? CharKind.TagClose : CharKind.TagOpen;
                slots.AsSpan(tag.Start, tag.End - tag.Start)
                    .Fill(new CharSlot { Kind = kind, Color = color, PixelSize = pixelSize, Italic = italic, AtlasHandle = -1 });
                if (!tag.Closing && pendingOpenTag < 0) pendingOpenTag = tag.Start;
                i = tag.End - 1;
                continue;
            }

            if (chain is not null && chain.PixelSize == pixelSize && chain.Bold == bold)
            {
                var stop = ShapeRun(text, i, nextTag >= 0 ? nextTag : n, slots, chain, atlas, color, pixelSize, italic,
                    ref havePrev, ref prevClass, ref lastNonSpace, ref pendingOpenTag);
                if (stop > i)
                {
                    i = stop - 1;
                    continue;
                }
            }

            int cp = text[i];
            var pair = false;
            if (char.IsSurrogate((char)cp))
            {
                pair = char.IsHighSurrogate((char)cp) && i + 1 < n && char.IsLowSurrogate(text[i + 1]);
                cp = pair ? char.ConvertToUtf32((char)cp, text[i + 1]) : 0xFFFD;
            }
            var cls = LineBreakRules.Classify(cp);

            if (cls == BreakClass.LineFeed)
            {
                slot = new CharSlot { Kind = CharKind.LineFeed, Color = color, PixelSize = pixelSize, Italic = italic, AtlasHandle = -1 };
            }
            else if (IsInvisible(cp, cls))
            {
                slot = new CharSlot { Kind = CharKind.Invisible, Color = color, PixelSize = pixelSize, Italic = italic, AtlasHandle = -1 };
            }
            else
            {
                if (chain is null || chain.PixelSize != pixelSize || chain.Bold != bold)
                    chain = runtime.GetSized(pixelSize, bold);
                if (cls == BreakClass.Space)
                {
                    var tab = cp == '\t';
                    ref var g = ref chain.Get(tab ? ' ' : cp);
                    if (g.Missing) g = ref chain.Get(' ');
                    slot = new CharSlot { Kind = CharKind.Space, Color = color, PixelSize = pixelSize, Italic = italic, AtlasHandle = -1 };
                    if (!g.Missing)
                    {
                        slot.Face = g.FaceNumber;
                        slot.Glyph = g.Glyph;
                        slot.Metrics = g.Metrics;
                        slot.KernsLeft = g.KernsLeft;
                        slot.KernsRight = g.KernsRight;
                        slot.Advance = g.Metrics.Advance * (tab ? 4 : 1);
                    }
                    else
                    {
                        slot.Glyph = -1;
                        slot.Advance = (int)Math.Round(pixelSize / 4f) * (tab ? 4 : 1);
                    }
                }
                else
                {
                    ref var g = ref chain.Get(cp);
                    if (g.Missing) runtime.ReportMissing(cp);
                    slot = new CharSlot
                    {
                        Kind = g.Missing ? CharKind.Missing : CharKind.Glyph,
                        Italic = italic,
                        KernsLeft = g.KernsLeft,
                        KernsRight = g.KernsRight,
                        Color = color,
                        PixelSize = pixelSize,
                        Face = g.FaceNumber,
                        Glyph = g.Glyph,
                        Metrics = g.Metrics,
                        Advance = g.Metrics.Advance,
                        AtlasHandle = atlas is null || !Drawn(color, g.Metrics) ? -1 : SizedChain.HandleIn(atlas, ref g),
                    };
                    if (slot.AtlasHandle < 0 && Drawn(color, g.Metrics)) unrequested++;
                }
            }

            if (havePrev && LineBreakRules.CanBreak(prevClass, cls, lastNonSpace))
                slots[pendingOpenTag >= 0 ? pendingOpenTag : i].BreakBefore = true;
            pendingOpenTag = -1;
            havePrev = cls != BreakClass.LineFeed;
            prevClass = cls;
            if (cls != BreakClass.Space) lastNonSpace = cls;

            if (pair)
            {
                // The second half of the pair keeps its own record: zero width, no quad.
                i++;
                slots[i] = new CharSlot { Kind = CharKind.Invisible, Color = color, PixelSize = pixelSize, AtlasHandle = -1 };
            }
        }
        _endPixelSize = pixelSize;
        _oneSize = oneSize;
        _unrequested = unrequested;
    }

    /// <summary>
    /// Shapes ordinary characters of one style from <paramref name="i"/> up to <paramref name="end"/>:
    /// line feeds, and glyphs and plain spaces already in the chain's cache, present in a face, with
    /// their atlas handle known. Stops at the first character that needs more (a tag, tab, surrogate,
    /// control character, mark, a glyph not cached yet or missing) and returns its index; the
    /// general path in <see cref="Shape"/> handles that one exactly as this would have.
    /// </summary>
    private static int ShapeRun(string text, int i, int end, CharSlot[] slots, SizedChain chain, GlyphAtlas? atlas,
        Color32 color, float pixelSize, bool italic, ref bool havePrev, ref BreakClass prevClass, ref BreakClass lastNonSpace,
        ref int pendingOpenTag)
    {
        var classes = LineBreakRules.KnownBasicPlane;
        var pairs = LineBreakRules.BreakPairs;
        var keys = chain.FastCodepoints;
        var glyphs = chain.FastGlyphs;
        var clears = atlas?.ClearCount ?? 0;
        var wantHandle = atlas is not null;
        var have = havePrev;
        var prev = prevClass;
        var last = lastNonSpace;
        var pending = pendingOpenTag;
        var chars = text.AsSpan(0, end);
        var dst = slots.AsSpan(0, end);
        for (; i < chars.Length; i++)
        {
            int c = chars[i];
            var cls = (BreakClass)classes[c];
            var space = cls == BreakClass.Space;
            ref var s = ref dst[i];
            bool canBreak;
            if (cls == BreakClass.LineFeed)
            {
                canBreak = have && last != BreakClass.Open && pairs[(int)prev * LineBreakRules.ClassCount + (int)cls];
                s = new CharSlot { Kind = CharKind.LineFeed, Color = color, PixelSize = pixelSize, Italic = italic, AtlasHandle = -1 };
                if (pending >= 0)
                {
                    if (canBreak) dst[pending].BreakBefore = true;
                    pending = -1;
                }
                else
                {
                    s.BreakBefore = canBreak;
                }
                have = false;
                prev = cls;
                last = cls;
                continue;
            }
            if (cls > BreakClass.CloseNarrow && cls != BreakClass.Hyphen && !(space && c == ' ')) break;
            if ((uint)(c - 0xD800) < 0x800) break;
            var k = SizedChain.SetOf(c);
            if (keys[k] != c)
            {
                k++;
                if (keys[k] != c) break;
            }
            ref var g = ref glyphs[k];
            if (g.Glyph < 0) break;
            // A break before a character that follows opening tags goes before the tags.
            canBreak = have && last != BreakClass.Open && pairs[(int)prev * LineBreakRules.ClassCount + (int)cls];
            var handle = -1;
            if (wantHandle && !space && Drawn(color, g.Metrics))
            {
                if (g.AtlasClears != clears) break;
                handle = g.AtlasHandle;
            }

            s.Kind = space ? CharKind.Space : CharKind.Glyph;
            s.BreakBefore = false;
            if (pending >= 0)
            {
                if (canBreak) dst[pending].BreakBefore = true;
                pending = -1;
            }
            else
            {
                s.BreakBefore = canBreak;
            }
            s.Italic = italic;
            s.KernsLeft = g.KernsLeft;
            s.KernsRight = g.KernsRight;
            s.Color = color;
            s.PixelSize = pixelSize;
            s.Face = g.FaceNumber;
            s.Glyph = g.Glyph;
            s.Metrics = g.Metrics;
            s.Advance = g.Metrics.Advance;
            s.X = 0;
            s.AtlasHandle = handle;
            have = true;
            prev = cls;
            if (!space) last = cls;
        }
        havePrev = have;
        prevClass = prev;
        lastNonSpace = last;
        pendingOpenTag = pending;
        return i;
    }

    /// <summary>A glyph slot of this colour and box puts pixels on the screen, so it needs its glyph in the atlas.</summary>
    private static bool Drawn(Color32 color, in GlyphMetrics m) => color.A != 0 && m.HasCoverage;

    private static bool IsInvisible(int cp, BreakClass cls) =>
        cls == BreakClass.ZeroWidthSpace || cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp is 0x200C or 0x200D or 0x2060 or 0xFEFF;

    private static SizedFace SizedFor(FontFace face, float pixelSize, bool bold, ref SizedFace? last)
    {
        if (last is not null && ReferenceEquals(last.Face, face) && last.PixelSize == pixelSize && last.Bold == bold) return last;
        last = face.GetSized(pixelSize, bold);
        return last;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyTag(in RichTag tag, ref Color32 color, ref float pixelSize, ref int boldDepth, ref int italicDepth)
    {
        switch (tag.Kind)
        {
            case RichTagKind.Bold:
                boldDepth += tag.Closing ? -1 : 1;
                break;
            case RichTagKind.Italic:
                italicDepth += tag.Closing ? -1 : 1;
                break;
            case RichTagKind.Color:
                if (tag.Closing)
                {
                    color = _colorStack[^1];
                    _colorStack.RemoveAt(_colorStack.Count - 1);
                }
                else
                {
                    _colorStack.Add(color);
                    color = tag.Color;
                }
                break;
            case RichTagKind.Size:
                if (tag.Closing)
                {
                    pixelSize = _sizeStack[^1];
                    _sizeStack.RemoveAt(_sizeStack.Count - 1);
                }
                else
                {
                    _sizeStack.Add(pixelSize);
                    pixelSize = PixelSizeOf(tag.Size);
                }
                break;
        }
    }

    // ---- line breaking ---------------------------------------------------------------------------

    private void BreakLines(int n, bool wrap, float maxWidth)
    {
        _layoutLines.Clear();
        var faces = _runtime!.NumberedFaces;
        var slots = _slots;
        var limit = maxWidth + Epsilon;
        var lineStart = 0;
        var pen = 0;
        var lastBreak = -1;
        var hasContent = false;
        // The character before that takes room, for kerning: can it start a pair, its face and glyph.
        var prevKerns = false;
        var prevFace = 0;
        var prevGlyph = 0;
        var i = 0;
        while (i < n)
        {
            ref var s = ref slots[i];
            if (s.BreakBefore && i > lineStart) lastBreak = i;
            switch (s.Kind)
            {
                case CharKind.LineFeed:
                    s.X = pen;
                    AddLine(lineStart, i + 1, pen, pen);
                    lineStart = i + 1;
                    pen = 0;
                    lastBreak = -1;
                    hasContent = false;
                    prevKerns = false;
                    i++;
                    continue;
                case CharKind.TagOpen:
                case CharKind.TagClose:
                case CharKind.Invisible:
                    s.X = pen;
                    i++;
                    continue;
            }

            var x = pen;
            // Only glyphs of the same face that can be part of a kerned pair are looked up.
            if (prevKerns && s.KernsRight && prevFace == s.Face)
                x += faces[s.Face - 1].KerningPx(prevGlyph, s.Glyph);
            if (wrap && hasContent && s.Kind != CharKind.Space && s.Advance > 0 && x + s.Advance > limit)
            {
                var newStart = lastBreak > lineStart ? lastBreak : BackOverOpeningTags(i);
                AddLine(lineStart, newStart, ContentWidth(lineStart, newStart), pen);
                lineStart = newStart;
                pen = 0;
                lastBreak = -1;
                hasContent = false;
                prevKerns = false;
                i = newStart;
                continue;
            }
            s.X = x;
            pen = x + s.Advance;
            prevKerns = s.KernsLeft;
            prevFace = s.Face;
            prevGlyph = s.Glyph;
            if (s.Kind != CharKind.Space) hasContent = true;
            i++;
        }
        AddLine(lineStart, n, pen, pen);
    }

    /// <summary>Start of the run of opening tags right before a character, so the tags move with it.</summary>
    private int BackOverOpeningTags(int i)
    {
        var j = i;
        while (j > 0 && _slots[j - 1].Kind == CharKind.TagOpen) j--;
        return j;
    }

    /// <summary>Right edge of the last character that draws something, so hanging spaces do not count.</summary>
    private int ContentWidth(int start, int end)
    {
        for (var k = end - 1; k >= start; k--)
        {
            ref var s = ref _slots[k];
            if (s.Kind is CharKind.Glyph or CharKind.Missing) return s.X + s.Advance;
        }
        return 0;
    }

    private void AddLine(int start, int end, int width, int endPen) =>
        _layoutLines.Add(new LayoutLine { Start = start, End = end, Width = width, EndPen = endPen });

    // ---- vertical metrics and placement ----------------------------------------------------------

    private void MeasureLines(int n, float lineSpacing)
    {
        var lines = CollectionsMarshal.AsSpan(_layoutLines);
        var face = _metricsFace!;
        SizedFace? last = null;
        for (var li = 0; li < lines.Length; li++)
        {
            ref var line = ref lines[li];
            // Without size tags every character has the one size, so every line has it.
            var size = _oneSize ? _endPixelSize : 0f;
            for (var k = line.Start; k < line.End && !_oneSize; k++)
            {
                ref var s = ref _slots[k];
                if ((s.TakesRoom || s.Kind == CharKind.LineFeed) && s.PixelSize > size) size = s.PixelSize;
            }
            if (size <= 0f) size = line.Start < n ? _slots[line.Start].PixelSize : _endPixelSize;
            var sized = SizedFor(face, size, false, ref last);
            line.AscentPx = sized.AscentPx;
            line.HeightPx = sized.AscentPx + sized.DescentPx;
            line.AdvancePx = (line.HeightPx + sized.LineGapPx) * lineSpacing;
        }
    }

    /// <summary>Distance from the first line's top to the bottom of line count − 1.</summary>
    private float BlockHeight(int count)
    {
        if (count <= 0) return 0f;
        var h = 0f;
        for (var i = 0; i < count - 1; i++) h += _layoutLines[i].AdvancePx;
        return h + _layoutLines[count - 1].HeightPx;
    }

    private int FittingLines(float heightPx)
    {
        var top = 0f;
        for (var i = 0; i < _layoutLines.Count; i++)
        {
            if (top + _layoutLines[i].HeightPx > heightPx + Epsilon) return i;
            top += _layoutLines[i].AdvancePx;
        }
        return _layoutLines.Count;
    }

    private static float VerticalFactor(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    private static float HorizontalFactor(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    private void Place(int kept, TextAnchor alignment, Vector2 extents, Vector2 pivot)
    {
        var left = -extents.X * pivot.X;
        var topEdge = extents.Y * (1f - pivot.Y);
        var hk = HorizontalFactor(alignment);
        var top = topEdge - (extents.Y - BlockHeight(kept)) * VerticalFactor(alignment);
        var lines = CollectionsMarshal.AsSpan(_layoutLines);
        for (var i = 0; i < kept; i++)
        {
            ref var line = ref lines[i];
            line.TopPx = top;
            line.XPx = left + (extents.X - line.Width) * hk;
            top -= line.AdvancePx;
        }
    }

    private int FindBestFit(string text, in TextGenerationSettings settings, bool wrap, Vector2 extents, float spacing)
    {
        var lo = ClampFontSize(Math.Min(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
        var hi = ClampFontSize(Math.Max(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Shape(text, settings, mid);
            BreakLines(text.Length, wrap, extents.X);
            MeasureLines(text.Length, spacing);
            var fits = BlockHeight(_layoutLines.Count) <= extents.Y + Epsilon;
            if (fits && !wrap)
                foreach (var l in _layoutLines)
                    if (l.Width > extents.X + Epsilon) fits = false;
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    // ---- output ----------------------------------------------------------------------------------

    private void Emit(int kept, Vector2 extents, Vector2 pivot, TextAnchor alignment, float ppu)
    {
        var inv = 1f / ppu;
        var visible = kept > 0 ? _layoutLines[kept - 1].End : 0;
        CharacterCountVisible = visible;
        // Shaping found the handle of every drawn glyph already in the atlas; only new glyphs need the pass.
        if (_unrequested > 0) RequestGlyphs(visible);

        CollectionsMarshal.SetCount(_characters, visible + 1);
        // A text vertex differs from the template only in position, colour and first texture
        // coordinates. The vertex buffer is reused from one layout to the next, so the slots that
        // already hold the template's other fields get only those three written.
        var capacity = _verts.Capacity;
        CollectionsMarshal.SetCount(_verts, visible * 4);
        var prepared = _verts.Capacity == capacity && capacity == _vertsCapacity ? _vertsPrepared : 0;
        _vertsCapacity = _verts.Capacity;
        var chars = CollectionsMarshal.AsSpan(_characters);
        var verts = CollectionsMarshal.AsSpan(_verts);
        var atlas = Atlas!;
        var uvs = atlas.UvRects;
        var template = UIVertex.Simple;
        if (prepared < verts.Length) verts[prepared..].Fill(template);
        _vertsPrepared = Math.Max(prepared, verts.Length);

        var slots = _slots;
        for (var li = 0; li < kept; li++)
        {
            var line = _layoutLines[li];
            _lines.Add(new UILineInfo(line.Start, (int)Math.Round(line.HeightPx * inv), line.TopPx * inv,
                (line.AdvancePx - line.HeightPx) * inv));
            var count = line.End - line.Start;
            EmitLine(slots.AsSpan(line.Start, count), chars.Slice(line.Start, count), verts.Slice(4 * line.Start, 4 * count), uvs,
                line.XPx, line.TopPx - line.AscentPx, line.TopPx * inv, inv);
        }

        Vector2 end;
        if (kept > 0)
        {
            var last = _layoutLines[kept - 1];
            end = new Vector2((last.XPx + last.EndPen) * inv, last.TopPx * inv);
        }
        else
        {
            var left = -extents.X * pivot.X;
            var topEdge = extents.Y * (1f - pivot.Y);
            end = new Vector2((left + extents.X * HorizontalFactor(alignment)) * inv,
                (topEdge - extents.Y * VerticalFactor(alignment)) * inv);
        }
        chars[visible] = new UICharInfo(end, 0f);
        atlas.Commit();
    }

    /// <summary>Character records and quads of one line's slots (the spans start at the line's first character).</summary>
    private static void EmitLine(ReadOnlySpan<CharSlot> slots, Span<UICharInfo> chars, Span<UIVertex> verts, ReadOnlySpan<Vector4> uvs,
        float lineX, float baseline, float topY, float inv)
    {
        if (chars.Length < slots.Length || verts.Length < 4 * slots.Length) throw new ArgumentException("record spans shorter than the line");
        ref var v0 = ref MemoryMarshal.GetReference(verts);
        for (var k = 0; k < slots.Length; k++, v0 = ref Unsafe.Add(ref v0, 4))
        {
            ref readonly var s = ref slots[k];
            var penX = lineX + s.X;
            chars[k] = new UICharInfo(new Vector2(penX * inv, topY), s.TakesRoom ? s.Advance * inv : 0f);

            ref var v1 = ref Unsafe.Add(ref v0, 1);
            ref var v2 = ref Unsafe.Add(ref v0, 2);
            ref var v3 = ref Unsafe.Add(ref v0, 3);
            var color = s.Color;
            v0.Color = color;
            v1.Color = color;
            v2.Color = color;
            v3.Color = color;
            if (s.AtlasHandle >= 0)
            {
                var m = s.Metrics;
                var uv = uvs[s.AtlasHandle];
                float x0 = penX + m.X0, x1 = penX + m.X1, yTop = baseline - m.Y0, yBottom = baseline - m.Y1;
                float slantTop = 0f, slantBottom = 0f;
                if (s.Italic)
                {
                    slantTop = (yTop - baseline) * ItalicSlant;
                    slantBottom = (yBottom - baseline) * ItalicSlant;
                }
                v0.Position = new Vector3((x0 + slantTop) * inv, yTop * inv, 0f);
                v0.Uv0 = new Vector4(uv.X, uv.W, 0f, 0f);
                v1.Position = new Vector3((x1 + slantTop) * inv, yTop * inv, 0f);
                v1.Uv0 = new Vector4(uv.Z, uv.W, 0f, 0f);
                v2.Position = new Vector3((x1 + slantBottom) * inv, yBottom * inv, 0f);
                v2.Uv0 = new Vector4(uv.Z, uv.Y, 0f, 0f);
                v3.Position = new Vector3((x0 + slantBottom) * inv, yBottom * inv, 0f);
                v3.Uv0 = new Vector4(uv.X, uv.Y, 0f, 0f);
            }
            else
            {
                var p = new Vector3(penX * inv, baseline * inv, 0f);
                v0.Position = p;
                v1.Position = p;
                v2.Position = p;
                v3.Position = p;
                v0.Uv0 = default;
                v1.Uv0 = default;
                v2.Uv0 = default;
                v3.Uv0 = default;
            }
        }
    }

    /// <summary>
    /// Makes sure every drawn glyph is in the atlas. If the atlas had to be cleared to make room, the
    /// handles taken before the clear are void, so the pass runs once more on the emptied atlas.
    /// </summary>
    private void RequestGlyphs(int visible)
    {
        var atlas = Atlas!;
        var slots = _slots;
        var faces = _runtime!.NumberedFaces;
        var shapedClears = atlas.ClearCount;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var clears = atlas.ClearCount;
            var full = false;
            for (var k = 0; k < visible; k++)
            {
                ref var s = ref slots[k];
                if (s.Kind is not (CharKind.Glyph or CharKind.Missing) || s.Color.A == 0 || !s.Metrics.HasCoverage)
                {
                    s.AtlasHandle = -1;
                    continue;
                }
                // Handles found while shaping stay good until the atlas is cleared.
                if (s.AtlasHandle >= 0 && atlas.ClearCount == shapedClears) continue;
                s.AtlasHandle = atlas.Request(faces[s.Face - 1], s.Glyph);
                if (s.AtlasHandle < 0) full = true;
            }
            if (!full && atlas.ClearCount == clears) return;
            if (full && attempt == 0)
            {
                atlas.Clear();
                continue;
            }
            if (full)
            {
                Debug.LogWarning($"glyph atlas of '{atlas.Font.Name}' cannot hold all glyphs of one text; some are left out");
                return;
            }
        }
    }

    private void EmitEmpty(string text, Vector2 extents, Vector2 pivot, float ppu)
    {
        _vertsPrepared = 0;
        var inv = 1f / ppu;
        var origin = new Vector2(-extents.X * pivot.X * inv, extents.Y * (1f - pivot.Y) * inv);
        var n = text.Length;
        for (var i = 0; i <= n; i++) _characters.Add(new UICharInfo(origin, 0f));
        var v = UIVertex.Simple;
        v.Position = new Vector3(origin, 0f);
        for (var i = 0; i < n * 4; i++) _verts.Add(v);
        _lines.Add(new UILineInfo(0, 0, origin.Y, 0f));
        CharacterCountVisible = n;
    }
}
