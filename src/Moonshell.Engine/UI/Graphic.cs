using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh built in the rect's local space, a colour, a material and a
/// texture. Marking the vertices dirty rebuilds the mesh before the next hit test or drawing: the
/// graphic fills a <see cref="VertexHelper"/>, then every active <see cref="IMeshModifier"/> on the
/// object edits it, in component order.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static Material? _defaultGraphicMaterial;
    private static readonly VertexHelper SharedHelper = new();

    [SerializeField] private Material? _material;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    private Color _rendererColor = Color.White;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    internal bool QueuedForRebuild;
    internal Canvas? CanvasInternal;
    private readonly List<IMeshModifier> _modifiers = new();

    /// <summary>The material of graphics that set none: the "UI/Default" shader at queue 3000.</summary>
    public static Material DefaultGraphicMaterial =>
        _defaultGraphicMaterial ??= new Material(Shader.Find("UI/Default") ?? new Shader("UI/Default")) { Name = "Default UI Material" };

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits can land on this graphic (also when it is fully transparent).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The assigned material, or the default one.</summary>
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (_material == value) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every active <see cref="IMaterialModifier"/> on the object (masks).</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            foreach (var c in GameObject.Components)
            {
                if (c is not IMaterialModifier modifier || c.IsDestroyed) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                m = modifier.GetModifiedMaterial(m);
            }
            return m;
        }
    }

    /// <summary>The texture the mesh samples; white when the graphic has none.</summary>
    public virtual Texture2D MainTexture => Material.MainTexture ?? UITextures.White;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                foreach (var c in t.GameObject.GetComponents<Canvas>())
                    if (c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Place in the sorting canvas's drawing order; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>A tint multiplied over the mesh colours when drawing (selectable transitions use it).</summary>
    public Color RendererColor
    {
        get => _rendererColor;
        set => _rendererColor = value;
    }

    /// <summary>The mesh as last rebuilt, in the rect's local space.</summary>
    public UIMesh Mesh { get; } = new();

    public bool VerticesDirty => _verticesDirty;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (IsActive()) UIRegistry.Current.MarkGraphicDirty(this);
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        if (IsActive()) UIRegistry.Current.MarkGraphicDirty(this);
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Rebuilds what is dirty now (the UI update calls this; tests may too).</summary>
    public virtual void Rebuild()
    {
        if (_verticesDirty)
        {
            _verticesDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    protected virtual void UpdateGeometry()
    {
        var vh = SharedHelper;
        vh.Clear();
        var r = RectTransform.Rect;
        if (r.Width >= 0 && r.Height >= 0) OnPopulateMesh(vh);
        RunMeshEffects(vh);
        vh.FillMesh(Mesh);
    }

    /// <summary>
    /// Passes the vertex list through the object's mesh effects in component order; inactive effects
    /// are skipped and a failing one is logged without stopping the others.
    /// </summary>
    protected void RunMeshEffects(VertexHelper vh)
    {
        _modifiers.Clear();
        GameObject.GetComponents(_modifiers);
        foreach (var m in _modifiers)
        {
            if (m is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                m.ModifyMesh(vh);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    protected virtual void UpdateMaterial() { }

    /// <summary>Fills the vertex list; the default is one quad over the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>
    /// Whether a pointer at the screen point may hit this graphic, as the raycast filters on the
    /// object and its parents and their canvas groups say. The rect test is the caster's.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var ignoreGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (c is CanvasGroup group && !ignoreGroups)
                {
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                }
                if (c is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled && canvas.OverrideSorting) break;
        }
        return true;
    }

    /// <summary>Sets the tint at once (the duration is not animated).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _rendererColor = useAlpha ? target : new Color(target.R, target.G, target.B, _rendererColor.A);
    }

    /// <summary>Sets the tint's alpha at once.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        _rendererColor = new Color(_rendererColor.R, _rendererColor.G, _rendererColor.B, alpha);
    }

    /// <summary>Resizes the rect to the size of the graphic's content (images: the sprite's).</summary>
    public virtual void SetNativeSize() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Depth = -1;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnTransformParentChanged() => SetAllDirty();

    protected internal override void OnCanvasHierarchyChanged() => SetAllDirty();
}
