namespace Moonshell.Engine.UI.EventSystems;

/// <summary>A press that may turn into a drag of this object (before the drag threshold is reached).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
