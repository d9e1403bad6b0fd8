namespace Moonshell.Engine.UI.EventSystems;

/// <summary>Pressed and released over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
