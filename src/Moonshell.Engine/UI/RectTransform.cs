using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rect: the anchors mark a region of the parent's rect
/// (as fractions), the size delta is added to that region's size, and the anchored position places
/// the pivot relative to the anchor reference point (the anchors' region interpolated by the pivot).
/// The local position follows from those values whenever the parent's rect changes.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private bool _syncing;
    private Transform? _lastParent;

    protected internal RectTransform() { }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; _anchorMin = value; Recalculate(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; _anchorMax = value; Recalculate(); }
    }

    /// <summary>The point the rect rotates and scales around, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; _pivot = value; Recalculate(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; Recalculate(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) SetLocalSilently(new Vector3(lp.X, lp.Y, value.Z));
            Recalculate();
        }
    }

    /// <summary>Size of the rect minus the size of the anchors' region.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; Recalculate(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The rect in local space (its position is the lower-left corner relative to the pivot).</summary>
    public Rect Rect => _rect;

    private Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Debug.LogError("GetLocalCorners needs an array of 4 corners");
            return;
        }
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Debug.LogError("GetWorldCorners needs an array of 4 corners");
            return;
        }
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Makes the rect this size along the axis without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect.Size.Component(i);
        _sizeDelta = _sizeDelta.WithComponent(i, size - parentSize * (_anchorMax.Component(i) - _anchorMin.Component(i)));
        Recalculate();
    }

    /// <summary>Anchors the rect to one edge of the parent, at an inset from that edge, with the size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchorValue = end ? 1f : 0f;
        _anchorMin = _anchorMin.WithComponent(axis, anchorValue);
        _anchorMax = _anchorMax.WithComponent(axis, anchorValue);
        _sizeDelta = _sizeDelta.WithComponent(axis, size);
        var p = _pivot.Component(axis);
        _anchoredPosition = _anchoredPosition.WithComponent(axis, end ? -inset - size * (1f - p) : inset + size * p);
        Recalculate();
    }

    /// <summary>Recomputes the rect and the local position from the current values.</summary>
    public void ForceUpdateRectTransforms() => Recalculate();

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private void Recalculate()
    {
        var parent = ParentRect;
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var lp = LocalPosition;
        var target = new Vector3(AnchorReference(parent) + _anchoredPosition, lp.Z);
        if (target != lp) SetLocalSilently(target);
        if (rect == _rect) return;
        _rect = rect;
        DimensionsChanged();
    }

    private void SetLocalSilently(Vector3 position)
    {
        _syncing = true;
        try
        {
            LocalPosition = position;
        }
        finally
        {
            _syncing = false;
        }
    }

    private void DimensionsChanged()
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            foreach (var b in GameObject.GetComponents<UIBehaviour>())
                if (b.IsActiveAndEnabled) World.Guard(b.OnRectTransformDimensionsChange);
        }
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Recalculate();
    }

    protected override void OnTransformChanged()
    {
        base.OnTransformChanged();
        if (_syncing) return;
        // The local position was set directly: the anchored position follows it.
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        var oldParent = _lastParent;
        _lastParent = Parent;
        Recalculate();
        if (oldParent == Parent)
        {
            NotifyChildrenChanged(Parent);
            return;
        }
        NotifyParentChanged(this);
        NotifyChildrenChanged(oldParent);
        NotifyChildrenChanged(Parent);
    }

    private static void NotifyParentChanged(Transform t)
    {
        var go = t.GameObject;
        if (go.ActiveInHierarchy)
        {
            foreach (var b in go.GetComponents<UIBehaviour>())
                if (b.IsActiveAndEnabled) World.Guard(b.OnTransformParentChanged);
        }
        foreach (var child in t.Children) NotifyParentChanged(child);
    }

    private static void NotifyChildrenChanged(Transform? parent)
    {
        if (parent is null || parent.IsDestroyed || !parent.GameObject.ActiveInHierarchy) return;
        foreach (var b in parent.GameObject.GetComponents<UIBehaviour>())
            if (b.IsActiveAndEnabled) World.Guard(b.OnTransformChildrenChanged);
    }

    /// <summary>Reads "anchorMin", "anchorMax", "pivot", "anchoredPosition" and "sizeDelta" after the base values.</summary>
    protected internal override void ReadValues(TransformValues values)
    {
        base.ReadValues(values);
        if (values.TryGetVector2("anchorMin", out var v)) _anchorMin = v;
        if (values.TryGetVector2("anchorMax", out v)) _anchorMax = v;
        if (values.TryGetVector2("pivot", out v)) _pivot = v;
        if (values.TryGetVector2("sizeDelta", out v)) _sizeDelta = v;
        if (values.TryGetVector2("anchoredPosition", out v)) _anchoredPosition = v;
        else
        {
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
        }
        Recalculate();
    }

    protected internal override void WriteValues(TransformValues values)
    {
        base.WriteValues(values);
        values.Set("anchorMin", _anchorMin);
        values.Set("anchorMax", _anchorMax);
        values.Set("pivot", _pivot);
        values.Set("anchoredPosition", _anchoredPosition);
        values.Set("sizeDelta", _sizeDelta);
    }

    protected internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }
        else
        {
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
        }
        Recalculate();
    }
}
