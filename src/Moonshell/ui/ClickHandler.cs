using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell;

/// <summary>
/// Tells single clicks from double clicks. Without a double-click callback every click is answered
/// at once; with one, a single click is answered <see cref="DoubleClickWindow"/> seconds of game time
/// late, and a second click inside that window (by the clicks' unscaled press times) replaces it by
/// the double-click callback. Double clicks play no click sound.
/// </summary>
public class ClickHandler : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public const float DoubleClickWindow = 0.25f;

    // Callbacks belong to the script that set them: a copy of the object starts without any.
    [NonSerialized] public Action<GameObject>? onPointerClick;
    [NonSerialized] public Action<GameObject>? onDoublePointerClick;
    public string? Sound;
    /// <summary>A double click happened while a single click was pending.</summary>
    public bool doubleFired;
    /// <summary>Set when a pending single click has finished; cleared by the next first click.</summary>
    public bool doubleLocked;
    /// <summary>Press time of the first click of a possible double click, 0 when none.</summary>
    public float firstClickTime;
    /// <summary>Time between the first click and the latest one.</summary>
    public float clickInterval;

    /// <summary>The object's handler, added when missing; its sound is set every time (none clears it).</summary>
    public static ClickHandler? Get(GameObject? go, string? sound = null)
    {
        if (go is null || go.IsDestroyed)
        {
            Log.Error("ClickHandler.Get: no object given (or it is destroyed)");
            return null;
        }
        var handler = go.GetComponent<ClickHandler>() ?? go.AddComponent<ClickHandler>();
        handler.Sound = sound;
        return handler;
    }

    public static ClickHandler? Get(Transform? transform, string? sound = null) =>
        Get(transform is null || transform.IsDestroyed ? null : transform.GameObject, sound);

    public bool IsEmpty() => onPointerClick is null;

    public void AddClickEvent(Action<GameObject>? action) => onPointerClick += action;

    public void RemoveClickEvent(Action<GameObject>? action) => onPointerClick = PointerCallbacks.Remove(onPointerClick, action);

    /// <summary>Drops both callbacks and removes the component now, so a <see cref="Get(GameObject?, string?)"/> in the same frame adds a fresh one.</summary>
    public void RemoveAllHandler()
    {
        onPointerClick = null;
        onDoublePointerClick = null;
        DestroyImmediate(this);
    }

    // Taking pointer-down makes this object the pressed one, which a click needs.
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        var t = eventData.ClickTime;
        if (MathF.Abs(firstClickTime) < 1e-6f)
        {
            doubleLocked = false;
            firstClickTime = t;
        }
        else
        {
            clickInterval = t - firstClickTime;
        }
        if (onDoublePointerClick is not null && clickInterval > 0 && clickInterval < DoubleClickWindow)
        {
            if (doubleLocked) return;
            doubleFired = true;
            firstClickTime = 0;
            clickInterval = 0;
            onDoublePointerClick(GameObject);
            return;
        }
        if (onPointerClick is null) return;
        if (onDoublePointerClick is not null)
        {
            StartCoroutine(PendingClick());
            return;
        }
        ClickSound.Play(Sound, GameObject);
        onPointerClick?.Invoke(GameObject);
    }

    private IEnumerator PendingClick()
    {
        yield return new WaitForSeconds(DoubleClickWindow);
        var fire = !doubleFired;
        doubleFired = false;
        doubleLocked = true;
        firstClickTime = 0;
        clickInterval = 0;
        if (!fire || onPointerClick is null) yield break;
        ClickSound.Play(Sound, GameObject);
        onPointerClick(GameObject);
    }
}
