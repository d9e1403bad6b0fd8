/*
 * Supplies components that turn the UI events they receive into text, so that tests can compare
 * the order of dispatch as a list of strings. Both types write to the one static
 * EventRecorder.Log, which keeps events from different objects in a single sequence. Being static,
 * the lists stay filled until a test clears them.
 */
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.Tests.UI;

/// <summary>Logs every event it gets as "object:event" into a shared list.</summary>
internal class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    public static readonly List<string> Log = new();
    public static readonly List<PointerEventData> Clicks = new();
    public static readonly List<float> ClickTimes = new();
    /// <summary>
    /// Names to log, or null for all of them. The whole text has to match, including any number or
    /// name in it: "click1" lets first clicks through but not "click2".
    /// </summary>
    public HashSet<string>? Only;

    private void Add(string what)
    {
        if (Only is null || Only.Contains(what)) Log.Add($"{Name}:{what}");
    }

    private bool Takes(string what) => Only is null || Only.Contains(what);

    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");

    /// <summary>
    /// The filter applies to the log alone: Clicks and ClickTimes grow with each click. The time is
    /// stored as a plain number, apart from the event object.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        Add($"click{e.ClickCount}");
        Clicks.Add(e);
        ClickTimes.Add(e.ClickTime);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Add("potential");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    /// <summary>
    /// Names the object being dragged, not the one dropped on, which is already in front of the
    /// colon.
    /// </summary>
    public void OnDrop(PointerEventData e) => Add($"drop({e.PointerDrag?.Name})");
    public void OnScroll(PointerEventData e) => Add($"scroll({e.ScrollDelta.Y})");
    public void OnSelect(BaseEventData e) => Add("select");
    public void OnDeselect(BaseEventData e) => Add("deselect");
    public void OnUpdateSelected(BaseEventData e) => Add("updateSelected");
    public void OnSubmit(BaseEventData e) => Add("submit");
    public void OnCancel(BaseEventData e) => Add("cancel");
    public void OnMove(AxisEventData e) => Add($"move({e.MoveDir})");
}

/// <summary>A recorder that only handles some events (so the others go to objects further up).</summary>
internal sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => EventRecorder.Log.Add($"{Name}:clickOnly");
}
