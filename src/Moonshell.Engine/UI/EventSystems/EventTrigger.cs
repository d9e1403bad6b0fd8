/*
 * Forwards each UI event to a list of configurable callbacks. ExecuteEvents calls the matching
 * On... method, which passes its event kind and data to the private Execute, and that invokes the
 * entries registered for the kind. Since the component implements these handler interfaces itself,
 * an active trigger counts as a handler even without a matching entry, so events sent up the
 * hierarchy stop at its object.
 */
namespace Moonshell.Engine.UI.EventSystems;

/// <summary>
/// Receives every pointer, drag, selection and navigation event and runs the callbacks of its
/// entries for that kind of event. Derived components override the handlers and call the base
/// handler to keep the entries working.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        /// <summary>
        /// A new entry reacts to clicks until another kind is set.
        /// </summary>
        public EventTriggerType EventId = EventTriggerType.PointerClick;
        public TriggerEvent Callback = new();
    }

    /// <summary>
    /// Stays null until Triggers is first read or set; assigning null drops the entries, and the
    /// next read starts an empty list.
    /// </summary>
    private List<Entry>? _triggers;

    /// <summary>The configured entries; every entry whose kind matches an event runs, in list order.</summary>
    public List<Entry> Triggers
    {
        get => _triggers ??= new List<Entry>();
        set => _triggers = value;
    }

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        if (_triggers is null) return;
        // Runs over a snapshot, so a callback may add or remove entries; the change shows from the
        // next event on. An exception that escapes a callback skips the remaining entries and is
        // logged by ExecuteEvents.
        foreach (var e in _triggers.ToArray())
            if (e.EventId == id) e.Callback.Invoke(eventData);
    }

    /// <summary>
    /// The data reaches callbacks typed as BaseEventData, so one that needs the pointer position
    /// must cast it to PointerEventData. An override that leaves out the base call silences the
    /// entries of that kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// Here the object behind the BaseEventData is an AxisEventData, which carries the move vector
    /// and direction.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
