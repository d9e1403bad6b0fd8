using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell;

/// <summary>
/// Reports a press held for <see cref="PressDuration"/> seconds of game time, once per press.
/// Releasing earlier calls nothing. There is no add operation: the scripts assign the callback.
/// </summary>
public class LongPressHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressDuration = 0.5f;

    // Callbacks belong to the script that set them: a copy of the object starts without any.
    [NonSerialized] public Action<GameObject>? onLongPressClick;
    /// <summary>Stored by <see cref="Get(GameObject?, string?)"/>; a long press plays no sound.</summary>
    public string? Sound;
    public bool released = true;

    /// <summary>The object's handler, added when missing; its sound is set every time (none clears it).</summary>
    public static LongPressHandler? Get(GameObject? go, string? sound = null)
    {
        if (go is null || go.IsDestroyed)
        {
            Log.Error("LongPressHandler.Get: no object given (or it is destroyed)");
            return null;
        }
        var handler = go.GetComponent<LongPressHandler>() ?? go.AddComponent<LongPressHandler>();
        handler.Sound = sound;
        return handler;
    }

    public static LongPressHandler? Get(Transform? transform, string? sound = null) =>
        Get(transform is null || transform.IsDestroyed ? null : transform.GameObject, sound);

    public bool IsEmpty() => onLongPressClick is null;

    public void RemoveClickEvent(Action<GameObject>? action) => onLongPressClick = PointerCallbacks.Remove(onLongPressClick, action);

    /// <summary>Drops the callback and removes the component now, so a <see cref="Get(GameObject?, string?)"/> in the same frame adds a fresh one.</summary>
    public void RemoveAllHandler()
    {
        onLongPressClick = null;
        DestroyImmediate(this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        released = false;
        StartCoroutine(WaitForLongPress());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        released = true;
        StopAllCoroutines();
    }

    private IEnumerator WaitForLongPress()
    {
        yield return new WaitForSeconds(PressDuration);
        if (!released) onLongPressClick?.Invoke(GameObject);
    }
}
