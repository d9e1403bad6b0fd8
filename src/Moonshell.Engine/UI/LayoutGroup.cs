using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>
/// Base of layouts that place their children. Subclasses gather sizes in the two calculation passes
/// (horizontal first; the base collects the children to lay out) and place the children in the two
/// control passes, using <see cref="SetChildAlongAxis(RectTransform, int, float, float)"/> and
/// <see cref="GetStartOffset"/>.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMinSize;
    private Vector2 _totalPreferredSize;
    private Vector2 _totalFlexibleSize;
    private int _childrenSignature;

    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment == value) return; _childAlignment = value; SetDirty(); }
    }

    /// <summary>The active children that take part in the layout, in sibling order (filled by the horizontal calculation).</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            if (child is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            var ignore = false;
            foreach (var ig in rt.GameObject.GetComponents<ILayoutIgnorer>())
            {
                if (ig is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (ig.IgnoreLayout) { ignore = true; break; }
            }
            if (!ignore) _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => GetTotalMinSize(0);
    public virtual float PreferredWidth => GetTotalPreferredSize(0);
    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);
    public virtual float MinHeight => GetTotalMinSize(1);
    public virtual float PreferredHeight => GetTotalPreferredSize(1);
    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMinSize.Component(axis);
    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize.Component(axis);
    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize.Component(axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize = _totalMinSize.WithComponent(axis, totalMin);
        _totalPreferredSize = _totalPreferredSize.WithComponent(axis, totalPreferred);
        _totalFlexibleSize = _totalFlexibleSize.WithComponent(axis, totalFlexible);
    }

    /// <summary>Where content of the given size (without padding) starts along the axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Rect.Size.Component(axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0, 0.5 or 1: left/centre/right for axis 0, upper/middle/lower for axis 1.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect is null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.SizeDelta.Component(axis));
    }

    /// <summary>Places and sizes a child at a distance from the left (axis 0) or top (axis 1) edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>True when no layout group above this one places it.</summary>
    protected bool IsRootLayoutGroup
    {
        get
        {
            if (Transform.Parent is not RectTransform parent) return true;
            foreach (var g in parent.GameObject.GetComponents<ILayoutGroup>())
                if (g is not Behaviour b || b.IsActiveAndEnabled) return false;
            return true;
        }
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Assigns a setting and marks the layout dirty when it changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.Current.LayoutGroups.Add(this);
        _childrenSignature = ChildrenSignature();
        SetDirty();
    }

    protected override void OnDisable()
    {
        UIRegistry.Current.LayoutGroups.Remove(this);
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (IsRootLayoutGroup) SetDirty();
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    // Children that are switched on or off change no transform, so the UI update compares a
    // signature of the active children every frame.
    internal void CheckChildrenChanged()
    {
        var signature = ChildrenSignature();
        if (signature == _childrenSignature) return;
        _childrenSignature = signature;
        SetDirty();
    }

    private int ChildrenSignature()
    {
        var hash = new HashCode();
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveInHierarchy) hash.Add(child.InstanceId);
        return hash.ToHashCode();
    }
}
