/*
 * Resolves one layout size for a rect from the enabled layout elements on its object. The axis
 * methods send 0 to width and any other value to height, and the named getters pass a selector to
 * GetLayoutProperty, which picks the winner. Nothing is cached, so results reflect what the
 * elements report at the time of the call.
 */
namespace Moonshell.Engine.UI;

/// <summary>The layout sizes of a rect, as its layout elements report them (highest priority wins).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different elements, so the
    /// larger is taken: minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// The value of the highest-priority element that reports one (negative values mean "no value");
    /// among equal priorities the largest value wins.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        // A null or inactive rect gives 0 whatever defaultValue is.
        if (rect is null || !rect.GameObject.ActiveInHierarchy) return 0;
        var value = defaultValue;
        var priority = int.MinValue;
        foreach (var e in rect.GameObject.GetComponents<ILayoutElement>())
        {
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            var v = property(e);
            // Skipped before the priority check, so an unset high-priority element does not hide a
            // lower one. With 100 at priority 0, an element at priority 1 reporting 40 gives 40,
            // but one reporting -1 leaves 100.
            if (v < 0) continue;
            if (e.LayoutPriority > priority)
            {
                value = v;
                priority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
