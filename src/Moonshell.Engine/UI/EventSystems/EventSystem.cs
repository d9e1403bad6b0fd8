using System.Numerics;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>
/// Dispatches input to UI objects each frame (after the input source moved to the frame, before
/// any update) through its input module, keeps the selected object, and gathers the hits of every
/// raycaster. The first one enabled is current.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    [SerializeField] private GameObject? _firstSelected;
    [SerializeField] private bool _sendNavigationEvents = true;
    [SerializeField] private int _pixelDragThreshold = 10;
    private GameObject? _currentSelected;
    private bool _selecting;
    private List<BaseRaycaster>? _casterWalk = new();
    private BaseEventData? _dummyData;

    protected override bool RequiresRectTransform => false;

    /// <summary>The world's current event system (the first enabled one).</summary>
    public static EventSystem? Current
    {
        get => UIRegistry.Current.CurrentEventSystem;
        set => UIRegistry.Current.CurrentEventSystem = value;
    }

    public GameObject? FirstSelectedGameObject { get => _firstSelected; set => _firstSelected = value; }

    public bool SendNavigationEvents { get => _sendNavigationEvents; set => _sendNavigationEvents = value; }

    /// <summary>Pixels the pointer must move, with the button held, before a drag begins.</summary>
    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    public GameObject? CurrentSelectedGameObject
    {
        get
        {
            if (_currentSelected is not null && _currentSelected.IsDestroyed) _currentSelected = null;
            return _currentSelected;
        }
    }

    public BaseInputModule? CurrentInputModule { get; private set; }

    public bool AlreadySelecting => _selecting;

    /// <summary>Deselects the old object and selects the new one (null: nothing), sending deselect and select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Debug.LogError($"cannot select '{selected?.Name}' while already selecting an object");
            return;
        }
        if (selected is not null && selected.IsDestroyed) selected = null;
        var previous = CurrentSelectedGameObject;
        if (selected == previous) return;
        _selecting = true;
        try
        {
            var data = pointer ?? (_dummyData ??= new BaseEventData(this));
            ExecuteEvents.Execute(previous, data, ExecuteEvents.DeselectHandler);
            _currentSelected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every hit of every active raycaster, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // A copy, since a raycaster may enable or disable another; the list is reused by the next
        // pointer, unless a raycaster asks again from inside (then that call takes a new one).
        var casters = _casterWalk ?? new List<BaseRaycaster>();
        _casterWalk = null;
        casters.AddRange(UIRegistry.Current.Raycasters);
        try
        {
            foreach (var caster in casters)
            {
                if (!caster.IsActive()) continue;
                try
                {
                    caster.Raycast(eventData, results);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            casters.Clear();
            _casterWalk = casters;
        }
        results.Sort(CompareResults);
    }

    /// <summary>Every hit at a screen position, nearest first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { Position = screenPosition }, results);
        return results;
    }

    /// <summary>Whether the pointer (-1 the mouse; a finger id) is over a UI object now.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        CurrentInputModule is { } m && m.IsPointerOverGameObject(pointerId);

    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module && a.Module is not null && b.Module is not null)
        {
            var ac = a.Module.EventCamera;
            var bc = b.Module.EventCamera;
            if (ac is not null && bc is not null && ac.Depth != bc.Depth) return bc.Depth.CompareTo(ac.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && a.Module is not null && b.Module is not null && a.Module.RootRaycaster == b.Module.RootRaycaster)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var reg = UIRegistry.Current;
        reg.EventSystems.Add(this);
        if (reg.CurrentEventSystem is null || reg.CurrentEventSystem.IsDestroyed || !reg.CurrentEventSystem.IsActiveAndEnabled)
            reg.CurrentEventSystem = this;
    }

    protected override void OnDisable()
    {
        var reg = UIRegistry.Current;
        reg.EventSystems.Remove(this);
        if (reg.CurrentEventSystem == this) reg.CurrentEventSystem = reg.EventSystems.FirstOrDefault();
        CurrentInputModule?.DeactivateModule();
        CurrentInputModule = null;
        base.OnDisable();
    }

    protected override void Start()
    {
        if (_firstSelected is not null && CurrentSelectedGameObject is null) SetSelectedGameObject(_firstSelected);
    }

    /// <summary>One frame of dispatch (the world's input step calls it).</summary>
    internal void Process()
    {
        var modules = GameObject.GetComponents<BaseInputModule>();
        foreach (var m in modules)
            if (m.IsActiveAndEnabled) World.Guard(m.UpdateModule);
        BaseInputModule? chosen = null;
        foreach (var m in modules)
        {
            if (!m.IsActiveAndEnabled || !m.IsModuleSupported()) continue;
            if (m == CurrentInputModule || m.ShouldActivateModule())
            {
                chosen = m;
                break;
            }
        }
        if (chosen is null)
        {
            foreach (var m in modules)
                if (m.IsActiveAndEnabled && m.IsModuleSupported()) { chosen = m; break; }
        }
        if (chosen != CurrentInputModule)
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = chosen;
            chosen?.ActivateModule();
        }
        if (chosen is not null) World.Guard(chosen.Process);
    }
}
