namespace Moonshell.Engine.UI.EventSystems;

/// <summary>The object became the selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
