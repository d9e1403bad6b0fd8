namespace Moonshell.Engine.UI.EventSystems;

/// <summary>What every event carries: the event system, the module that sent it, and a "used" flag.</summary>
public class BaseEventData
{
    private readonly EventSystem? _eventSystem;

    public BaseEventData(EventSystem? eventSystem) => _eventSystem = eventSystem;

    public bool Used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    public virtual void Reset() => Used = false;

    public BaseInputModule? CurrentInputModule => _eventSystem?.CurrentInputModule;

    public GameObject? SelectedObject
    {
        get => _eventSystem?.CurrentSelectedGameObject;
        set => _eventSystem?.SetSelectedGameObject(value, this);
    }
}
