using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas in screen space drives its own rect: the screen size
/// divided by the scale factor, scaled back up by it, placed over the screen (overlay) or in front
/// of its camera at the plane distance (camera). Its graphics are drawn in hierarchy order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;

    internal readonly List<UIDrawItem> DrawItemList = new();
    private float _appliedScale = float.NaN;
    internal readonly List<Graphic> RaycastGraphicList = new();

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>The camera of a screen-space-camera canvas (or the event camera of a world canvas).</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera is not null && _worldCamera.IsDestroyed ? null : _worldCamera;
        set => _worldCamera = value;
    }

    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>Higher orders draw later (on top) and are hit first.</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortingOrder : RootCanvas.SortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with its own sorting order, drawn separately from its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>UI units to screen pixels (set by a canvas scaler on the root).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    public float ReferencePixelsPerUnit
    {
        get => IsRootCanvas ? _referencePixelsPerUnit : RootCanvas.ReferencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The camera the canvas's pointer hits are computed with; null for overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.WorldCamera,
                _ => root.WorldCamera ?? Camera.Main,
            };
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var cam = RootCanvas._renderMode == RenderMode.ScreenSpaceCamera ? RootCanvas.WorldCamera : null;
            return cam?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>The graphics this canvas draws, in drawing order (valid after the frame's UI update).</summary>
    public IReadOnlyList<UIDrawItem> DrawItems => DrawItemList;

    /// <summary>Graphics whose nearest canvas is this one, in drawing order.</summary>
    public IReadOnlyList<Graphic> Graphics => RaycastGraphicList;

    /// <summary>Canvases that draw on their own (roots and nested canvases that override sorting), in drawing order.</summary>
    public static IReadOnlyList<Canvas> SortingCanvases => UIRegistry.Current.SortingCanvases;

    /// <summary>Lays out and rebuilds every dirty canvas now.</summary>
    public static void ForceUpdateCanvases() => UIRegistry.Current.PerformUpdate();

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.GetComponents<Canvas>())
                if (c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.Current.AddCanvas(this);
        NotifyHierarchy(Transform);
    }

    protected override void OnDisable()
    {
        UIRegistry.Current.RemoveCanvas(this);
        NotifyHierarchy(Transform);
        base.OnDisable();
    }

    private static void NotifyHierarchy(Transform t)
    {
        foreach (var b in t.GameObject.GetComponents<UIBehaviour>())
            if (b.IsActiveAndEnabled) World.Guard(b.OnCanvasHierarchyChanged);
        foreach (var child in t.Children) NotifyHierarchy(child);
    }

    /// <summary>Places a root screen-space canvas over the screen or in front of its camera.</summary>
    internal void UpdateDrivenTransform()
    {
        if (!IsRootCanvas) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled) scaler.Apply(this);
        if (_scaleFactor != _appliedScale)
        {
            // Texts lay out at the canvas's scale: they must be laid out again.
            var first = float.IsNaN(_appliedScale);
            _appliedScale = _scaleFactor;
            if (!first) NotifyHierarchy(Transform);
        }
        if (_renderMode == RenderMode.WorldSpace) return;
        var rt = RectTransform;
        var cam = _renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var pixels = cam?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        var s = _scaleFactor;
        Assign(rt, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(pixels.Width / s, pixels.Height / s));
        if (cam is null)
        {
            SetIfChanged(rt, new Vector3(pixels.X + pixels.Width / 2f, pixels.Y + pixels.Height / 2f, 0), Quaternion.Identity, new Vector3(s, s, 1));
            return;
        }
        var d = _planeDistance;
        var worldHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var unit = pixels.Height > 0 ? worldHeight / pixels.Height * s : 1f;
        var position = cam.Transform.Position + cam.Transform.Forward * d;
        SetIfChanged(rt, position, cam.Transform.Rotation, new Vector3(unit, unit, unit));
    }

    private static void Assign(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
    }

    private static void SetIfChanged(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        if (Vector3.DistanceSquared(rt.Position, position) > 1e-10f) rt.Position = position;
    }
}
