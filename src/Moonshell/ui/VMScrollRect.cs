using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell;

/// <summary>
/// A scroll view inside another. When a drag begins it looks at the pointer's movement: along its
/// own axis the drag is its own, across it the whole drag goes to <see cref="ParentScroll"/>. The
/// movement is the first touch's of the last frame; with a mouse and no touch it is the pointer's
/// movement of the last frame, so nested lists work on the desktop too.
/// </summary>
public class VMScrollRect : ScrollRect
{
    public ScrollRect? ParentScroll;
    public bool IsVertical;
    public bool IsHorizontal;
    private bool dragSelf;

    /// <summary>True when the current (or last) drag is this view's own.</summary>
    public bool DragSelf => dragSelf;

    public void SetParentScroll(ScrollRect? scroll)
    {
        if (scroll == this)
        {
            Log.Error($"VMScrollRect.SetParentScroll on {GameObject.Name}: a scroll view cannot be its own parent");
            return;
        }
        ParentScroll = scroll;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // Neither or both: the view counts as horizontal.
        if (IsVertical == IsHorizontal)
        {
            IsVertical = false;
            IsHorizontal = true;
        }
        var move = Input.TouchCount > 0 ? Input.GetTouch(0).DeltaPosition : eventData.Delta;
        var dx = MathF.Abs(move.X);
        var dy = MathF.Abs(move.Y);
        dragSelf = IsVertical ? dx < dy : dx >= dy;
        if (dragSelf) base.OnBeginDrag(eventData);
        else Parent?.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (dragSelf) base.OnDrag(eventData);
        else Parent?.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (dragSelf) base.OnEndDrag(eventData);
        else Parent?.OnEndDrag(eventData);
    }

    private ScrollRect? Parent => ParentScroll is { IsDestroyed: false } parent ? parent : null;
}
