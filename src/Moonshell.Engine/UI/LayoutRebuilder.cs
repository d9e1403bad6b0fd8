namespace Moonshell.Engine.UI;

/// <summary>
/// Layout rebuilds. A change marks the topmost layout group above it (its layout root); the UI
/// update rebuilds each marked root: sizes bottom up and placement top down, horizontally first,
/// then vertically.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout that contains this rect for the next UI update.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasActiveGroup(parent)) root = parent;
        if (root == rect && !HasActiveController(rect)) return;
        UIRegistry.Current.MarkLayoutRoot(root);
    }

    /// <summary>Lays out the tree under this rect now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        Rebuild(rect);
    }

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    private static bool IsOn(object c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private static bool HasActiveGroup(RectTransform rt)
    {
        if (!rt.GameObject.ActiveInHierarchy) return false;
        foreach (var g in rt.GameObject.GetComponents<ILayoutGroup>())
            if (IsOn(g)) return true;
        return false;
    }

    private static bool HasActiveController(RectTransform rt)
    {
        if (!rt.GameObject.ActiveInHierarchy) return false;
        foreach (var g in rt.GameObject.GetComponents<ILayoutController>())
            if (IsOn(g)) return true;
        return false;
    }

    // Children before parents: a parent's sizes come from its children's.
    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var elements = rect.GameObject.GetComponents<ILayoutElement>().Where(IsOn).ToArray();
        if (elements.Length == 0 && !HasActiveGroup(rect)) return;
        foreach (var child in rect.Children.ToArray())
            if (child is RectTransform crt) Calculate(crt, action);
        foreach (var e in elements) World.Guard(() => action(e));
    }

    // Parents before children: children are placed inside their parent's final rect.
    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var controllers = rect.GameObject.GetComponents<ILayoutController>().Where(IsOn).ToArray();
        if (controllers.Length == 0) return;
        foreach (var c in controllers)
            if (c is ILayoutSelfController) World.Guard(() => action(c));
        foreach (var c in controllers)
            if (c is not ILayoutSelfController) World.Guard(() => action(c));
        foreach (var child in rect.Children.ToArray())
            if (child is RectTransform crt) Control(crt, action);
    }
}
