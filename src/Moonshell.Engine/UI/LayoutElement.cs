/*
 * Holds per-object layout sizes that LayoutUtility reads alongside those of other layout elements
 * on the same object. Nothing is computed here: both calculation passes are empty, and the setters
 * store the value and queue a rebuild through SetDirty. LayoutGroup reads IgnoreLayout while
 * collecting children and skips the object when it is true.
 */
namespace Moonshell.Engine.UI;

/// <summary>Overrides the layout sizes of its object, or takes it out of its parent's layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// A negative size means no value, so LayoutUtility skips it and another element's size can
    /// apply; 0 is a real override.
    /// </summary>
    [SerializeField] private float _minWidth = -1;
    [SerializeField] private float _minHeight = -1;
    [SerializeField] private float _preferredWidth = -1;
    [SerializeField] private float _preferredHeight = -1;
    [SerializeField] private float _flexibleWidth = -1;
    [SerializeField] private float _flexibleHeight = -1;
    /// <summary>
    /// Beats the default priority 0 of LayoutGroup, so sizes set here win over a group's on the
    /// same object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        // Marks directly because SetDirty does nothing once the component counts as inactive, and
        // the parent layout must still drop these sizes.
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        base.OnDisable();
    }
}
