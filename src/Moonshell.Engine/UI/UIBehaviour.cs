namespace Moonshell.Engine.UI;

/// <summary>
/// Base of the UI components: they live on objects with a <see cref="RectTransform"/> (one replaces
/// a plain transform when the component is added) and hear about size and hierarchy changes.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Enabled and on an active object.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>False for UI components that do not need a rect transform (the event system).</summary>
    protected virtual bool RequiresRectTransform => true;

    internal override void AttachTo(GameObject go)
    {
        base.AttachTo(go);
        if (RequiresRectTransform && go.Transform is not UI.RectTransform) go.AddComponent<RectTransform>();
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The object's rect changed size or pivot.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The object (or one of its ancestors) moved to another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A canvas above this object was enabled or disabled.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>The direct children of the object changed (added, removed or reordered).</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
}
