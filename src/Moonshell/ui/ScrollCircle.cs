using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell;

/// <summary>
/// A floating joystick on a scroll view: where a drag begins the background (<see cref="GoBg"/>)
/// appears, the content (the thumb) follows the pointer within <see cref="Radius"/> and turns its
/// top along the drag, and the scripts hear the stick's direction whenever it changes, a click when
/// the stick is tapped, and the drag's seconds and vertical travel when it ends.
/// </summary>
public class ScrollCircle : ScrollRect, IPointerClickHandler
{
    /// <summary>The radius a stick gets when neither a radius nor a background with a width is given.</summary>
    public const float FallbackRadius = 1f;

    public GameObject? GoBg;
    public float Radius;
    public float Epsilon;

    private Vector2 touchOrigin;
    private Vector2 direction;
    private Vector2 lastReported;
    private Vector2 startSentinel;
    private bool dragging;
    [NonSerialized] private Action<float, float>? changeCallback;
    [NonSerialized] private Action? clickAction;
    [NonSerialized] private Action<float, float>? dragEndAction;
    private Vector3 thumbAngles;
    private float dragStartTime;
    private float dragStartY;

    /// <summary>True between the beginning and the end of a drag.</summary>
    public new bool IsDragging => dragging;

    /// <summary>The direction last worked out: a unit vector, or (0, 0) near the touch point.</summary>
    public Vector2 Direction => direction;

    /// <summary>
    /// Sets the background, the thumb (the scroll view's content) and the sizes. A radius of 0 or
    /// less takes half the background's width.
    /// </summary>
    public void Init(GameObject? goBg, RectTransform? icon, float epsilon, float radius)
    {
        if (goBg is { IsDestroyed: true }) goBg = null;
        if (icon is { IsDestroyed: true }) icon = null;
        if (goBg is null) Log.Error($"ScrollCircle.Init on {GameObject.Name}: no background given");
        if (icon is null) Log.Error($"ScrollCircle.Init on {GameObject.Name}: no thumb given; the stick will not move");
        GoBg = goBg;
        Epsilon = float.IsFinite(epsilon) ? epsilon : 0;
        Radius = radius;
        if (!(radius > 0))
        {
            var bg = LuaCallShellUtil.GetRectTransform(goBg);
            Radius = bg is null ? 0 : bg.Rect.Width / 2;
        }
        if (!(Radius > 0) || float.IsInfinity(Radius))
        {
            Log.Error($"ScrollCircle.Init on {GameObject.Name}: radius {radius} and no background width to take one from; the radius is {FallbackRadius}");
            Radius = FallbackRadius;
        }
        startSentinel = new Vector2(2 * Radius, 2 * Radius);
        lastReported = startSentinel;
        Content = icon;
    }

    public void SetChangeCallback(Action<float, float>? cb) => changeCallback = cb;

    public void SetClickAction(Action? cb) => clickAction = cb;

    public void SetDragEndAction(Action<float, float>? action) => dragEndAction = action;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (dragging) return;
        ScriptCallback.Call(clickAction);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        touchOrigin = local;
        // A stick set up in a prefab without Init still needs a value no direction can equal.
        if (startSentinel == Vector2.Zero) startSentinel = new Vector2(2 * Radius, 2 * Radius);
        lastReported = startSentinel;
        dragging = true;
        SetShown(true);
        if (LuaCallShellUtil.GetRectTransform(GoBg) is { } bg) bg.AnchoredPosition = touchOrigin;
        dragStartTime = Time.GameTime;
        dragStartY = touchOrigin.Y;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var p))
            return;
        var d = p - touchOrigin;
        var length = d.Length();
        // A pointer right on the touch point has no direction (and normalising it would give NaN).
        direction = length > 0 ? d / length : Vector2.Zero;
        SetContentAnchoredPosition(length > Radius ? touchOrigin + direction * Radius : p);
        var angle = UnsignedAngleFromUp(direction);
        thumbAngles.Z = direction.X > 0 ? -angle : angle;
        if (Content is { } thumb) thumb.LocalEulerAngles = thumbAngles;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        dragging = false;
        SetShown(false);
        ScriptCallback.Call(changeCallback, 0f, 0f);
        if (dragEndAction is not null)
        {
            var travel = (Content?.AnchoredPosition.Y ?? dragStartY) - dragStartY;
            ScriptCallback.Call(dragEndAction, Time.GameTime - dragStartTime, travel);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Content is { } thumb && Vector2.Distance(thumb.AnchoredPosition, touchOrigin) <= Epsilon) direction = Vector2.Zero;
        if (direction == lastReported) return;
        if (dragging && changeCallback is not null) ScriptCallback.Call(changeCallback, direction.X, direction.Y);
        lastReported = direction;
    }

    /// <summary>The thumb's local z rotation during the drag: the thumb's top points along the drag.</summary>
    public float ThumbAngle => thumbAngles.Z;

    // The angle between (0, 1) and v in degrees, 0..180; 0 for a vector too short to have a direction.
    private static float UnsignedAngleFromUp(Vector2 v)
    {
        var length = v.Length();
        if (length < 1e-15f) return 0;
        var cos = Math.Clamp(v.Y / length, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private void SetShown(bool shown)
    {
        if (Content is { } thumb) thumb.GameObject.SetActive(shown);
        if (GoBg is { IsDestroyed: false } bg) bg.SetActive(shown);
    }
}
