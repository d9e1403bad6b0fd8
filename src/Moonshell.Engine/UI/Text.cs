using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>
/// A text graphic: lays its string out with a <see cref="TextGenerator"/> (the rendering generator,
/// <see cref="CachedTextGenerator"/>) inside its rect and draws one quad per character from the
/// font's glyph atlas. Glyphs are laid out at the canvas's scale (<see cref="PixelsPerUnit"/>), so the
/// generator's records are in pixels. Mesh effects see the mesh in those same pixel units, so
/// records and vertices agree whatever the scale; the finished mesh is then scaled to the rect's
/// units. Preferred sizes come from a second generator (<see cref="CachedTextGeneratorForLayout"/>)
/// and are in the rect's units.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private static readonly VertexHelper Helper = new();

    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] private bool _richText = true;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;
    [SerializeField] private string _text = "";

    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private GlyphAtlas? _atlas;

    public Font? Font
    {
        get => _font is not null && _font.IsDestroyed ? null : _font;
        set
        {
            if (_font == value) return;
            Unsubscribe();
            _font = value;
            if (IsActive()) Subscribe();
            SetAllDirty();
        }
    }

    /// <summary>The string shown (named in lower case: a member may not share its type's name).</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Font size in points (rect units); at least 1 when laid out.</summary>
    public int FontSize { get => _fontSize; set => SetLayoutProperty(ref _fontSize, value); }
    public FontStyle FontStyle { get => _fontStyle; set => SetLayoutProperty(ref _fontStyle, value); }

    /// <summary>Read colour, size, bold and italic tags; off, tags are shown as text.</summary>
    public bool SupportRichText { get => _richText; set => SetLayoutProperty(ref _richText, value); }

    public float LineSpacing { get => _lineSpacing; set => SetLayoutProperty(ref _lineSpacing, value); }
    public TextAnchor Alignment { get => _alignment; set => SetLayoutProperty(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => SetLayoutProperty(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => SetLayoutProperty(ref _verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => _resizeTextForBestFit; set => SetLayoutProperty(ref _resizeTextForBestFit, value); }
    public int ResizeTextMinSize { get => _resizeTextMinSize; set => SetLayoutProperty(ref _resizeTextMinSize, value); }
    public int ResizeTextMaxSize { get => _resizeTextMaxSize; set => SetLayoutProperty(ref _resizeTextMaxSize, value); }

    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Pixels per rect unit: the canvas's scale factor (1 without a canvas).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            if (c is null) return 1f;
            var s = c.ScaleFactor;
            return float.IsFinite(s) && s > 0 ? s : 1f;
        }
    }

    /// <summary>The generator that produced the drawn mesh.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator(Math.Max(16, _text.Length + 1));

    /// <summary>The generator that measures preferred sizes (and that callers may populate themselves).</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override Texture2D MainTexture => GlyphAtlas.For(Font)?.Texture ?? base.MainTexture;

    /// <summary>The settings this text lays out with, for a box of the given size in rect units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var ppu = PixelsPerUnit;
        return new TextGenerationSettings(Font, _fontSize, extents)
        {
            FontStyle = _fontStyle,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            Alignment = _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            Pivot = RectTransform.Pivot,
            ScaleFactor = ppu,
            PixelsPerUnit = 1f,
            Color = Color,
            ResizeTextForBestFit = _resizeTextForBestFit,
            ResizeTextMinSize = _resizeTextMinSize,
            ResizeTextMaxSize = _resizeTextMaxSize,
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Font is null) return;
        var gen = CachedTextGenerator;
        gen.Populate(_text, GetGenerationSettings(RectTransform.Rect.Size));
        var verts = gen.VertexSpan;
        var start = 0;
        for (var q = 0; q + 3 < verts.Length; q += 4)
        {
            vh.AddVert(verts[q]);
            vh.AddVert(verts[q + 1]);
            vh.AddVert(verts[q + 2]);
            vh.AddVert(verts[q + 3]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
            start += 4;
        }
    }

    protected override void UpdateGeometry()
    {
        var vh = Helper;
        vh.Clear();
        var r = RectTransform.Rect;
        if (r.Width >= 0 && r.Height >= 0) OnPopulateMesh(vh);
        RunMeshEffects(vh);
        var unitsPerPixel = 1f / PixelsPerUnit;
        if (unitsPerPixel != 1f)
        {
            var v = new UIVertex();
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Position *= unitsPerPixel;
                vh.SetUIVertex(v, i);
            }
        }
        vh.FillMesh(Mesh);
    }

    // ---- glyph atlas ----------------------------------------------------------------------------

    private void Subscribe()
    {
        var atlas = GlyphAtlas.For(Font);
        if (atlas is null || atlas == _atlas) return;
        Unsubscribe();
        _atlas = atlas;
        atlas.Rebuilt += OnAtlasRebuilt;
    }

    private void Unsubscribe()
    {
        if (_atlas is null) return;
        _atlas.Rebuilt -= OnAtlasRebuilt;
        _atlas = null;
    }

    // Texture coordinates handed out before the atlas grew or was cleared are wrong now.
    private void OnAtlasRebuilt(GlyphAtlas atlas)
    {
        if (IsDestroyed) return;
        _generator?.Invalidate();
        SetVerticesDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    // ---- layout ---------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;

    /// <summary>Width of the text without automatic line breaks, in rect units.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            if (Font is null) return 0;
            var settings = GetGenerationSettings(Vector2.Zero);
            return CachedTextGeneratorForLayout.GetPreferredWidth(_text, settings) / PixelsPerUnit;
        }
    }

    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;

    /// <summary>Height of the text wrapped at the rect's width, in rect units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            if (Font is null) return 0;
            var settings = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0));
            return CachedTextGeneratorForLayout.GetPreferredHeight(_text, settings) / PixelsPerUnit;
        }
    }

    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
