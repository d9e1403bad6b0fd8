using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>Finds the objects under a screen point for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    protected override bool RequiresRectTransform => false;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera hits are computed with; null for screen-space overlay.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher priorities are hit first (overlay canvases report their sorting order).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The topmost caster above (or this one): depths compare only within one root.</summary>
    public BaseRaycaster RootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<BaseRaycaster>();
                if (r is not null && r.IsActiveAndEnabled) root = r;
            }
            return root;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.Current.Raycasters.Add(this);
    }

    protected override void OnDisable()
    {
        UIRegistry.Current.Raycasters.Remove(this);
        base.OnDisable();
    }
}
