namespace Moonshell.Engine.UI.EventSystems;

/// <summary>The button pressed over the object was released (sent to the object that got the press).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
