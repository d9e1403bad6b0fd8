namespace Moonshell.Engine.UI.EventSystems;

/// <summary>Sent every frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
