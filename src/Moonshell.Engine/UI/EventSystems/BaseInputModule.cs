/*
 * Provides the base that EventSystem drives once per frame, with reusable event data and the hover
 * tracking that derived modules share. EventSystem first calls UpdateModule on each active module,
 * then picks one, swaps activation if the choice changed, and calls Process on it. Hover state
 * lives in the PointerEventData passed in, not in the module, so each pointer must keep its own
 * data between calls.
 */
namespace Moonshell.Engine.UI.EventSystems;

/// <summary>Turns the frame's input into events, for the event system on the same object.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    private readonly List<RaycastResult> _raycastCache = new();
    private BaseEventData? _baseEventData;
    private AxisEventData? _axisEventData;

    protected override bool RequiresRectTransform => false;

    protected EventSystem? EventSystem => GameObject.GetComponent<EventSystem>();

    protected List<RaycastResult> RaycastResultCache => _raycastCache;

    /// <summary>The input this module reads (the world's source unless replaced).</summary>
    public IInputSource? InputOverride { get; set; }

    protected IInputSource InputSource => InputOverride ?? Input.Source;

    public abstract void Process();

    public virtual void UpdateModule() { }

    public virtual bool IsModuleSupported() => true;

    /// <summary>
    /// A supported module that returns true here takes over from a current one that comes later in
    /// the component list. When no module qualifies, EventSystem falls back to the first active,
    /// supported one.
    /// </summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>
    /// Relies on the candidates being sorted nearest first; yields the default result when no live
    /// object is left.
    /// </summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var r in candidates)
            if (r.GameObject is not null && !r.GameObject.IsDestroyed) return r;
        return default;
    }

    /// <summary>
    /// Hands out the same instance on each call, reset first so that a previous Use does not carry
    /// over. Receivers must not keep it past the event.
    /// </summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(EventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        _axisEventData ??= new AxisEventData(EventSystem);
        _axisEventData.Reset();
        _axisEventData.MoveVector = new System.Numerics.Vector2(x, y);
        _axisEventData.MoveDir = DetermineMoveDirection(x, y, deadZone);
        return _axisEventData;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        // Compares squared lengths to avoid a square root: (0.3, 0.4) with a dead zone of 0.6
        // gives 0.25 < 0.36, so None. On a diagonal tie the vertical axis wins, so (0.5, 0.5) is
        // Up.
        if (x * x + y * y < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>
    /// Checks each ancestor of a, innermost first, against b's whole chain, so the first match is
    /// the nearest. Either object may itself be the result; separate hierarchies give null.
    /// </summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t1 = a.Transform; t1 is not null; t1 = t1.Parent)
            for (var t2 = b.Transform; t2 is not null; t2 = t2.Parent)
                if (t1 == t2) return t1.GameObject;
        return null;
    }

    /// <summary>
    /// Exit events up from the old object to the common ancestor, then enter events from the new
    /// object up to it; every object on the way gets its event.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (newEnterTarget is not null && newEnterTarget.IsDestroyed) newEnterTarget = null;
        if (newEnterTarget is null || data.PointerEnter is null)
        {
            // Innermost first: up from the hovered object, then whatever else is still hovered.
            var exited = new List<GameObject>();
            for (var t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
            {
                if (!data.Hovered.Contains(t.GameObject)) continue;
                exited.Add(t.GameObject);
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
            }
            // Iterates over a copy, because exit handlers may change the hovered list.
            foreach (var h in data.Hovered.ToArray())
                if (!exited.Contains(h)) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnterTarget is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnterTarget) return;
        var commonRoot = FindCommonRoot(data.PointerEnter, newEnterTarget);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                // The common ancestor stays hovered and gets no event. With A and B under Panel,
                // moving from A to B exits A and enters B only; moving from B to Panel just exits
                // B.
                if (commonRoot is not null && commonRoot.Transform == t) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        // Set between the two passes: exit handlers still see the old target, enter handlers the
        // new one.
        data.PointerEnter = newEnterTarget;
        for (var t = newEnterTarget.Transform; t is not null && t.GameObject != commonRoot; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }
}
