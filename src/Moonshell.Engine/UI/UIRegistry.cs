using System.Numerics;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.UI;

/// <summary>
/// The world's UI bookkeeping: enabled canvases, graphics and layouts waiting for a rebuild, layout
/// groups, event systems. <see cref="PerformUpdate"/> runs once before event dispatch and once
/// before drawing: driven canvas rects, then layout (horizontal, then vertical), then meshes, then
/// the drawing order of every canvas.
/// </summary>
internal sealed class UIRegistry
{
    private List<Graphic> _dirtyGraphics = new();
    private List<Graphic> _rebuilding = new();
    private readonly List<RectTransform> _layoutRoots = new();
    private bool _updating;
    private bool _performingLayout;
    // A rebuild can dirty other graphics (a text that grows its font's glyph atlas dirties every text
    // of that font); they get further passes in the same update, a bounded number of them.
    private const int MaxGraphicPasses = 4;
    private readonly Vector3[] _corners = new Vector3[4];
    // Copies of the lists walked by an update (a step may add or remove a canvas or group), kept for
    // the next frame so an update allocates nothing; PerformUpdate never nests.
    private readonly List<Canvas> _canvasWalk = new();
    private readonly List<LayoutGroup> _groupWalk = new();

    public readonly List<Canvas> Canvases = new();
    public readonly List<Canvas> SortingCanvases = new();
    public readonly List<LayoutGroup> LayoutGroups = new();
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<BaseRaycaster> Raycasters = new();

    private UIRegistry(World world)
    {
        world.AddSystem(new UISystem(this));
        InputFrameSystem.For(world).AddDispatcher(Dispatch);
    }

    public static UIRegistry Current => WorldLocal<UIRegistry>.Get(static w => new UIRegistry(w));

    public EventSystem? CurrentEventSystem { get; set; }

    private void Dispatch()
    {
        PerformUpdate();
        var es = CurrentEventSystem;
        if (es is not null && EngineObject.IsAlive(es) && es.IsActiveAndEnabled) es.Process();
    }

    public void AddCanvas(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c)
    {
        Canvases.Remove(c);
        c.DrawItemList.Clear();
        c.RaycastGraphicList.Clear();
        SortingCanvases.Remove(c);
    }

    public void MarkGraphicDirty(Graphic g)
    {
        if (g.QueuedForRebuild) return;
        g.QueuedForRebuild = true;
        _dirtyGraphics.Add(g);
    }

    public void MarkLayoutRoot(RectTransform root)
    {
        if (_performingLayout || _layoutRoots.Contains(root)) return;
        _layoutRoots.Add(root);
    }

    private (int frame, FramePhase phase) _stamp = (-1, FramePhase.Idle);

    public void PerformUpdate()
    {
        if (_updating) return;
        // The UI system and a drawing backend both ask for it at the render step: once is enough
        // when nothing was marked dirty in between.
        var world = World.Current;
        var stamp = (Time.FrameCount, world.Phase);
        if (stamp == _stamp && world.Phase != FramePhase.Idle && _dirtyGraphics.Count == 0 && _layoutRoots.Count == 0) return;
        _stamp = stamp;
        _updating = true;
        try
        {
            _canvasWalk.AddRange(Canvases);
            foreach (var c in _canvasWalk)
                if (c.IsActiveAndEnabled) World.Guard(c.UpdateDrivenTransform);
            _groupWalk.AddRange(LayoutGroups);
            foreach (var group in _groupWalk)
                if (group.IsActive()) World.Guard(group.CheckChildrenChanged);
            RebuildLayouts();
            RebuildGraphics();
            if (_layoutRoots.Count > 0)
            {
                // A rebuilt text can change its preferred size, and so its layout.
                RebuildLayouts();
                RebuildGraphics();
            }
            BuildDrawLists();
        }
        finally
        {
            _canvasWalk.Clear();
            _groupWalk.Clear();
            _updating = false;
        }
    }

    /// <summary>Runs pending layout rebuilds now (scroll views need their content's final size).</summary>
    public void EnsureLayoutRebuilt()
    {
        if (_performingLayout || _layoutRoots.Count == 0) return;
        RebuildLayouts();
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void RebuildLayouts()
    {
        if (_layoutRoots.Count == 0) return;
        var roots = _layoutRoots.ToArray();
        _layoutRoots.Clear();
        Array.Sort(roots, static (a, b) => DepthOf(a).CompareTo(DepthOf(b)));
        _performingLayout = true;
        try
        {
            foreach (var root in roots)
            {
                if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy) continue;
                World.Guard(() => LayoutRebuilder.Rebuild(root));
            }
        }
        finally
        {
            _performingLayout = false;
        }
    }

    private void RebuildGraphics()
    {
        for (var pass = 0; pass < MaxGraphicPasses && _dirtyGraphics.Count > 0; pass++)
        {
            // Swap lists: marks made while rebuilding go to the next pass instead of being lost.
            (_rebuilding, _dirtyGraphics) = (_dirtyGraphics, _rebuilding);
            try
            {
                foreach (var g in _rebuilding)
                {
                    g.QueuedForRebuild = false;
                    if (g.IsDestroyed || !g.IsActive()) continue;
                    World.Guard(g.Rebuild);
                }
            }
            finally
            {
                _rebuilding.Clear();
            }
        }
    }

    // ---- drawing order -----------------------------------------------------------------------

    private int _depth;

    private void BuildDrawLists()
    {
        SortingCanvases.Clear();
        foreach (var c in Canvases)
        {
            c.DrawItemList.Clear();
            c.RaycastGraphicList.Clear();
        }
        var roots = new List<Canvas>();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) roots.Add(c);
        foreach (var root in roots) BuildSortingCanvas(root);
        SortingCanvases.Sort(CompareForDrawing);
    }

    private int CompareForDrawing(Canvas a, Canvas b)
    {
        // World and camera canvases are drawn with their cameras, overlays over everything.
        var ao = a.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay || a.RootCanvas.EventCamera is null;
        var bo = b.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay || b.RootCanvas.EventCamera is null;
        if (ao != bo) return ao ? 1 : -1;
        var bySort = a.SortingOrder.CompareTo(b.SortingOrder);
        if (bySort != 0) return bySort;
        return Canvases.IndexOf(a).CompareTo(Canvases.IndexOf(b));
    }

    private void BuildSortingCanvas(Canvas sorting)
    {
        SortingCanvases.Add(sorting);
        var saved = _depth;
        _depth = 0;
        Walk(sorting.Transform, sorting, sorting, null, null, 1f, true);
        _depth = saved;
    }

    private void Walk(Transform t, Canvas sorting, Canvas nearest, Rect? clip, Rect? stencil, float alpha, bool isSortingRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // One pass over the components (no lookups that allocate): this runs for every UI object every frame.
        Canvas? canvas = null;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when canvas is null:
                    canvas = cv;
                    break;
                case Graphic g when graphic is null:
                    graphic = g;
                    break;
                case Mask m when mask is null:
                    mask = m;
                    break;
                case RectMask2D r when rectMask is null:
                    rectMask = r;
                    break;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
            }
        }
        if (!isSortingRoot && canvas is not null && canvas.IsActiveAndEnabled)
        {
            if (canvas.OverrideSorting)
            {
                BuildSortingCanvas(canvas);
                return;
            }
            nearest = canvas;
        }
        if (graphic is not null && graphic.IsActive())
        {
            var maskable = graphic as MaskableGraphic;
            var itemClip = maskable is null || maskable.Maskable ? clip : null;
            var itemStencil = maskable is null || maskable.Maskable ? stencil : null;
            var culled = false;
            if (itemClip is not null || itemStencil is not null)
            {
                var bounds = CanvasRectOf(graphic.RectTransform, sorting);
                if (itemClip is { } c && !Overlaps(c, bounds)) culled = true;
                if (itemStencil is { } s && !Overlaps(s, bounds)) culled = true;
            }
            if (mask is not null && mask.IsActive() && !mask.ShowMaskGraphic) culled = true;
            graphic.Depth = _depth++;
            graphic.CanvasInternal = nearest;
            sorting.DrawItemList.Add(new UIDrawItem(graphic, nearest, itemClip, itemStencil, alpha, culled));
            nearest.RaycastGraphicList.Add(graphic);
        }
        if (rectMask is not null && rectMask.IsActive() && t is RectTransform mrt)
            clip = Intersect(clip, CanvasRectOf(mrt, sorting));
        if (mask is not null && mask.IsActive() && t is RectTransform srt)
            stencil = Intersect(stencil, CanvasRectOf(srt, sorting));
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], sorting, nearest, clip, stencil, alpha, false);
    }

    /// <summary>The box of a rect in the sorting canvas's local space.</summary>
    private Rect CanvasRectOf(RectTransform rt, Canvas sorting)
    {
        rt.GetWorldCorners(_corners);
        var toCanvas = sorting.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in _corners)
        {
            var p = Vector3.Transform(corner, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static bool Overlaps(Rect a, Rect b) => a.XMax > b.XMin && a.XMin < b.XMax && a.YMax > b.YMin && a.YMin < b.YMax;

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var x0 = MathF.Max(r.XMin, b.XMin);
        var y0 = MathF.Max(r.YMin, b.YMin);
        var x1 = MathF.Min(r.XMax, b.XMax);
        var y1 = MathF.Min(r.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
