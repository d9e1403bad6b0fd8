namespace Moonshell.Engine.UI;

/// <summary>Something with minimum, preferred and flexible sizes that layouts respect.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>When several elements on one object disagree, the highest priority wins.</summary>
    int LayoutPriority { get; }
}
