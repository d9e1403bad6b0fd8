using Moonshell.Engine;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell;

/// <summary>
/// Relays the pointer events of a UI object to callbacks the scripts assign: clicks (with the click
/// sound first), presses, hover, selection, drags and drops. Every callback gets the object first.
/// The event trigger's own entries keep working: each handler runs the base handling first.
/// </summary>
public class UIEventListener : EventTrigger
{
    // Callbacks belong to the script that set them: a copy of the object starts without any.
    /// <summary>No event calls it; the scripts call it themselves.</summary>
    [NonSerialized] public Action<GameObject>? onSubmit;
    [NonSerialized] public Action<GameObject>? onClick;
    [NonSerialized] public Action<GameObject, PointerEventData>? onClickData;
    /// <summary>No event calls it; double clicks are the <see cref="ClickHandler"/>'s.</summary>
    [NonSerialized] public Action<GameObject>? onDoubleClick;
    [NonSerialized] public Action<GameObject, bool>? onHover;
    [NonSerialized] public Action<GameObject, bool>? onPress;
    [NonSerialized] public Action<GameObject, bool, PointerEventData>? onPressData;
    [NonSerialized] public Action<GameObject, bool>? onSelect;
    /// <summary>Phase 0 begin, 1 drag, 2 end.</summary>
    [NonSerialized] public Action<GameObject, int, PointerEventData>? onDrag;
    /// <summary>The second object is the one being dragged.</summary>
    [NonSerialized] public Action<GameObject, GameObject?>? onDrop;
    /// <summary>The sound name handed to the click sound.</summary>
    public string? Sound;

    /// <summary>The object's listener, added when missing; its sound is set every time (none clears it).</summary>
    public static UIEventListener? Get(GameObject? go, string? sound = null)
    {
        if (go is null || go.IsDestroyed)
        {
            Log.Error("UIEventListener.Get: no object given (or it is destroyed)");
            return null;
        }
        var listener = go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
        listener.Sound = sound;
        return listener;
    }

    public void AddClickEvent(Action<GameObject>? action) => onClick += action;

    public void RemoveClickEvent(Action<GameObject>? action) => onClick = PointerCallbacks.Remove(onClick, action);

    public void AddPressEvent(Action<GameObject, bool>? action) => onPress += action;

    public void RemovePressEvent(Action<GameObject, bool>? action) => onPress = PointerCallbacks.Remove(onPress, action);

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        var go = GameObject;
        if (onClick is not null)
        {
            ClickSound.Play(Sound, go);
            onClick?.Invoke(go);
        }
        if (onClickData is not null)
        {
            ClickSound.Play(Sound, go);
            onClickData?.Invoke(go, eventData);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onPress?.Invoke(GameObject, true);
        onPressData?.Invoke(GameObject, true, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onPress?.Invoke(GameObject, false);
        onPressData?.Invoke(GameObject, false, eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        onHover?.Invoke(GameObject, true);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        onHover?.Invoke(GameObject, false);
    }

    // onSelect reports a change of selection: true when the object becomes selected, false when
    // it loses the selection. The update-selected event arrives every frame while the object stays
    // selected, so it says nothing new and calls nothing.
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        onSelect?.Invoke(GameObject, true);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        onSelect?.Invoke(GameObject, false);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        onDrag?.Invoke(GameObject, 0, eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        onDrag?.Invoke(GameObject, 1, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onDrag?.Invoke(GameObject, 2, eventData);
    }

    public override void OnDrop(PointerEventData eventData)
    {
        base.OnDrop(eventData);
        onDrop?.Invoke(GameObject, eventData.PointerDrag);
    }
}
