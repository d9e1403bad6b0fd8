/*
 * Turns mouse, touch and key input into events on UI objects. Process sends the update event to
 * the selected object, then handles fingers or, when there are none, the mouse, and last the
 * navigation keys. The left button and fingers share the same steps: refresh the pointer data with
 * a raycast, then ProcessPress, ProcessMove and ProcessDrag, in that order; a lifted finger skips
 * the last two. The data stays in _pointers by id between calls, which is how a press, a drag,
 * hovering and the click count carry over to later frames.
 */
using System.Numerics;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>
/// Mouse, touch and keyboard navigation. Per pointer and frame: a press sends down (to the nearest
/// handler) and initialise-potential-drag and selects the nearest selection handler; movement sends
/// exit and enter, and begin drag once past the drag threshold, then drag; a release sends up, then
/// click (pressed and released on the same object), then drop, then end drag. Clicks on the same
/// object within 0.3 s of unscaled time count up <see cref="PointerEventData.ClickCount"/>.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// The mouse ids are negative so that they cannot clash with finger ids, which start at 0 and
    /// share the same dictionary.
    /// </summary>
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>Presses on the same object closer together than this (unscaled seconds) add to the click count.</summary>
    public const float DoubleClickTime = 0.3f;

    /// <summary>
    /// Pointer state by pointer id. Mouse entries stay until the module is deactivated; a finger's
    /// entry is removed when it lifts.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    [SerializeField] private bool _forceModuleActive;

    public bool ForceModuleActive { get => _forceModuleActive; set => _forceModuleActive = value; }

    /// <summary>
    /// The keypad's Enter key submits as well, whatever key is set here.
    /// </summary>
    public KeyCode SubmitKey { get; set; } = KeyCode.Return;
    public KeyCode CancelKey { get; set; } = KeyCode.Escape;

    /// <summary>
    /// The order matters: the selected object sees its update event first, and if it uses that
    /// event, neither move nor submit follows in this call. A move that was used holds back submit
    /// and cancel in the same way.
    /// </summary>
    public override void Process()
    {
        var es = EventSystem;
        if (es is null) return;
        var used = SendUpdateEventToSelectedObject(es);
        // One touch is enough to skip the mouse for this call, even a touch that is just ending.
        // When touches are reported as the mouse, they are left to the mouse path so that one
        // contact is not handled twice.
        var touched = !InputSource.TouchesAreMouse && ProcessTouchEvents(es);
        if (!touched && InputSource.MousePresent) ProcessMouseEvent(es);
        // This switch stops move, submit and cancel; the update event and pointer events have
        // already been sent by now.
        if (!es.SendNavigationEvents) return;
        if (!used) used |= SendMoveEventToSelectedObject(es);
        if (!used) SendSubmitEventToSelectedObject(es);
    }

    /// <summary>
    /// Sends the exits that are still owed before the entries go, because the list of hovered
    /// objects is lost with them. The next mouse or touch input then starts from new data.
    /// </summary>
    public override void DeactivateModule()
    {
        foreach (var p in _pointers.Values) HandlePointerExitAndEnter(p, null);
        _pointers.Clear();
    }

    /// <summary>
    /// Answers from the hover state that the last processing left behind, without a new raycast. An
    /// unknown id, such as a finger that has lifted, gives false.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId)
    {
        return _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null && !p.PointerEnter.IsDestroyed;
    }

    /// <summary>The pointer data of a mouse button (-1, -2, -3) or finger, if it exists.</summary>
    public PointerEventData? GetLastPointerEventData(int id) => _pointers.GetValueOrDefault(id);

    /// <summary>
    /// Returns true only when a new entry was made, which callers use as a sign that the pointer
    /// was not known before. An existing entry gives false with data set; a missing one gives false
    /// with null data when create is false.
    /// </summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (_pointers.TryGetValue(id, out data!) || !create) return false;
        data = new PointerEventData(EventSystem) { PointerId = id };
        _pointers[id] = data;
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => _pointers.Remove(data.PointerId);

    // ---- selection and navigation -------------------------------------------------------------

    protected bool SendUpdateEventToSelectedObject(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    protected bool SendMoveEventToSelectedObject(EventSystem es)
    {
        var input = InputSource;
        float x = 0, y = 0;
        if (input.GetKeyDown(KeyCode.RightArrow)) x += 1;
        if (input.GetKeyDown(KeyCode.LeftArrow)) x -= 1;
        if (input.GetKeyDown(KeyCode.UpArrow)) y += 1;
        if (input.GetKeyDown(KeyCode.DownArrow)) y -= 1;
        // Opposite arrows pressed in the same frame cancel out: right and left give 1 - 1 = 0, so
        // no move is sent. Keys count in the frame they go down, so holding an arrow does not
        // repeat the move.
        if (x == 0 && y == 0) return false;
        var data = GetAxisEventData(x, y, 0.6f);
        if (data.MoveDir != MoveDirection.None) ExecuteEvents.Execute(es.CurrentSelectedGameObject, data, ExecuteEvents.MoveHandler);
        return data.Used;
    }

    protected bool SendSubmitEventToSelectedObject(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return false;
        var input = InputSource;
        // Submit and cancel share this data, so the result is true if a handler of either one used
        // it.
        var data = GetBaseEventData();
        if (input.GetKeyDown(SubmitKey) || input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(CancelKey))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }

    /// <summary>
    /// A press selects the nearest object above the hit that takes selection (nothing when there is
    /// none or it is a control that cannot be used now).
    /// </summary>
    protected void SelectOnPress(EventSystem es, GameObject? currentOverGo, BaseEventData pointer)
    {
        var target = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (target is not null && target.GetComponent<Selectable>() is { } s && !s.IsInteractable()) target = null;
        // The comparison keeps a press on the selected object from selecting it again. A null
        // target clears the selection.
        if (target != es.CurrentSelectedGameObject) es.SetSelectedGameObject(target, pointer);
    }

    // ---- touches ------------------------------------------------------------------------------

    private bool ProcessTouchEvents(EventSystem es)
    {
        var input = InputSource;
        var count = input.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            var data = GetTouchPointerEventData(es, touch, out var pressed, out var released);
            ProcessPress(es, data, pressed, released, isTouch: true);
            // ProcessPress has already ended the hover of a lifted finger; a move now would send
            // enter events again. The entry is dropped so that a later touch with the same id
            // starts afresh.
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(es, data);
            }
            else
            {
                RemovePointerData(data);
            }
        }
        return count > 0;
    }

    private PointerEventData GetTouchPointerEventData(EventSystem es, Touch touch, out bool pressed, out bool released)
    {
        var created = GetPointerData(touch.FingerId, out var data, true);
        data.Reset();
        // A finger seen for the first time counts as pressed even if its phase is no longer Began,
        // so it has press data before it moves or lifts.
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created) data.Position = touch.Position;
        // Must be worked out before the position is overwritten on the next line; a fresh press
        // has no movement.
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = PointerEventData.InputButton.Left;
        if (touch.Phase == TouchPhase.Canceled)
        {
            // A cancelled touch counts as released with no object under it, so no raycast is made.
            data.PointerCurrentRaycast = default;
        }
        else
        {
            es.RaycastAll(data, RaycastResultCache);
            data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
            RaycastResultCache.Clear();
        }
        return data;
    }

    // ---- mouse --------------------------------------------------------------------------------

    private void ProcessMouseEvent(EventSystem es)
    {
        var input = InputSource;
        var created = GetPointerData(MouseLeftId, out var left, true);
        left.Reset();
        var pos = input.MousePosition;
        // Without this, the first frame would report the whole distance from the zero position as
        // movement.
        if (created) left.Position = pos;
        left.Delta = pos - left.Position;
        left.Position = pos;
        left.ScrollDelta = input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        // One raycast serves all three buttons, since they share a position; the others copy its
        // result below.
        es.RaycastAll(left, RaycastResultCache);
        left.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();

        GetPointerData(MouseRightId, out var right, true);
        right.Reset();
        CopyFromTo(left, right);
        right.Button = PointerEventData.InputButton.Right;
        GetPointerData(MouseMiddleId, out var middle, true);
        middle.Reset();
        CopyFromTo(left, middle);
        middle.Button = PointerEventData.InputButton.Middle;

        ProcessPress(es, left, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), isTouch: false);
        // Hovering follows the left pointer alone, so an object does not get enter and exit events
        // once per button.
        ProcessMove(left);
        ProcessDrag(es, left);
        ProcessPress(es, right, input.GetMouseButtonDown(1), input.GetMouseButtonUp(1), isTouch: false);
        ProcessDrag(es, right);
        ProcessPress(es, middle, input.GetMouseButtonDown(2), input.GetMouseButtonUp(2), isTouch: false);
        ProcessDrag(es, middle);

        if (left.ScrollDelta.LengthSquared() > 0)
        {
            // The event starts at the nearest scroll handler above the hit, so a plain graphic
            // inside a scrolling area need not handle the wheel itself.
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>
    /// Copies what the buttons have in common. Press, drag and click state stay separate, so two
    /// buttons can be held at once.
    /// </summary>
    private static void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.Position = from.Position;
        to.Delta = from.Delta;
        to.ScrollDelta = from.ScrollDelta;
        to.PointerCurrentRaycast = from.PointerCurrentRaycast;
        to.PointerEnter = from.PointerEnter;
    }

    // ---- shared pointer handling --------------------------------------------------------------

    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var currentOverGo = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            // With zero movement ProcessDrag returns at once, so no drag can begin in the frame of
            // the press.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set again at every press, because an initialise-potential-drag handler may have
            // cleared it for the last one. That event is sent further down, so its choice
            // survives.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            SelectOnPress(es, currentOverGo, data);
            if (isTouch && data.PointerEnter != currentOverGo)
            {
                // A finger arrives without hovering first.
                HandlePointerExitAndEnter(data, currentOverGo);
                data.PointerEnter = currentOverGo;
            }
            // Handlers of the down event run before PointerPress, ClickCount and ClickTime are
            // updated, so they read the values from before this press.
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            var time = Time.UnscaledTime;
            // Compare before PointerPress is assigned below: its setter overwrites LastPress.
            // Presses on one object at 1.0, 1.2 and 1.6 seconds give counts of 1, 2 and 1, as the
            // last gap of 0.4 is too long.
            if (newPressed is not null && newPressed == data.LastPress)
            {
                data.ClickCount = time - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
            }
            else
            {
                data.ClickCount = 1;
            }
            data.PointerPress = newPressed;
            data.RawPointerPress = currentOverGo;
            data.ClickTime = time;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            // The events are sent before the state they depend on is cleared: up, click and drop
            // can still read the pressed and dragged objects, and end drag still sees Dragging as
            // true.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            // Handlers are compared, not the graphics that were hit. Pressing a button's label and
            // releasing over its icon is a click, as both lead up to the same button.
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            // The setter moves the released object into LastPress, where the next press looks for
            // it to count double clicks.
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            if (isTouch)
            {
                // The finger left the screen: it hovers nothing any more.
                HandlePointerExitAndEnter(data, null);
            }
            else if (currentOverGo != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, currentOverGo);
            }
        }
    }

    private void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);

    /// <summary>
    /// Compares squared lengths, which needs no square root, and a distance equal to the threshold
    /// counts. With a threshold of 10, going from (100, 100) to (106, 108) gives 36 + 64 = 100, so
    /// the drag starts.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        // A pointer that rests sends no drag events, even in the middle of a drag.
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, es.PixelDragThreshold, data.UseDragThreshold))
        {
            // The begin handler runs while Dragging is still false. It may also clear PointerDrag,
            // which is why that is tested again below.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging || data.PointerDrag is null) return;
        // An object that takes both the press and the drag keeps its press, and so gets its up
        // event at the release. A button inside a dragged scroll area gets it here instead.
        if (data.PointerPress != data.PointerDrag)
        {
            // The drag takes over from the pressed object: it is released and will not be clicked.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }
}
