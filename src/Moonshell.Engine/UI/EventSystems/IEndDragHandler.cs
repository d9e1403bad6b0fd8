namespace Moonshell.Engine.UI.EventSystems;

/// <summary>The drag ended (the button was released).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
