/*
 * Turns drags, wheel steps and normalized positions into changes of the content's
 * AnchoredPosition. UpdateBounds measures view and content in the view's local space, and
 * CalculateOffset reads those cached bounds to tell how far a proposed move overshoots, so the
 * bounds must be refreshed before it is called. The drag and wheel handlers move the content at
 * once through SetContentAnchoredPosition. LateUpdate runs spring-back and inertia, samples the
 * velocity during a drag, and raises OnValueChanged when the position or bounds differ from those
 * stored by UpdatePrevData.
 */
using System.Numerics;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.UI;

/// <summary>
/// Moves a content rect inside a viewport by dragging and the wheel. Outside the content's bounds
/// an elastic view gives way with a rubber band while dragged and springs back over about
/// <see cref="Elasticity"/> seconds when let go; a clamped one stops at the bounds. After a drag
/// the content keeps moving with its velocity, which decays by <see cref="DecelerationRate"/> per
/// second. The drag handlers and <see cref="LateUpdate"/> can be overridden and called as base.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so nothing pulls the content back. Elastic
    /// lets the content overshoot and leaves the return to LateUpdate. Clamped adds the offset to a
    /// move before it is applied.
    /// </summary>
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1f;
    [SerializeField] private RectTransform? _viewport;

    /// <summary>
    /// Cursor in ViewRect's local space and content position, both taken at begin drag; OnDrag
    /// works from this pair.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Bounds _contentBounds;
    private Bounds _viewBounds;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    /// <summary>
    /// State as of the last UpdatePrevData. LateUpdate compares against it to detect changes and to
    /// measure drag velocity.
    /// </summary>
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds;
    private Bounds _prevViewBounds;
    /// <summary>
    /// Scratch array that GetContentBounds refills on each call, so measuring does not allocate.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Raised from LateUpdate, so setting a normalized position notifies listeners at the next
    /// LateUpdate rather than inside the setter.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => Alive(_content); set => _content = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }

    /// <summary>About how many seconds an elastic view takes to spring back into its bounds.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = value; }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Fraction of the velocity left after one second of inertia.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }

    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>The visible area; the scroll view's own rect when none is set.</summary>
    public RectTransform? Viewport { get => Alive(_viewport); set => _viewport = value; }

    protected RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>Content movement in units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True between begin drag and end drag.</summary>
    protected bool IsDragging => _dragging;

    /// <summary>
    /// Maps a destroyed transform to null, so the null checks on Content and the fallback in
    /// ViewRect cover destroyed objects too.
    /// </summary>
    private static RectTransform? Alive(RectTransform? rt) => rt is not null && !rt.IsDestroyed ? rt : null;

    /// <summary>Stops inertia and spring-back movement at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Catches a coasting view: the velocity goes to zero although no drag has begun yet.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        var content = Content;
        if (content is null) return;
        // The measurements and the two start values below must belong to the same moment, or the
        // first OnDrag would make the content jump.
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// The velocity is kept, so LateUpdate can carry on from it as inertia. There is no IsActive
    /// check, so a drag also ends on an inactive view.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        var content = Content;
        if (content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var localCursor))
            return;
        UpdateBounds();
        // The target is worked out from the start of the drag, not from the last event, so the
        // rubber band's reduction does not add up from one event to the next.
        var pointerDelta = localCursor - _pointerStartLocalCursor;
        var position = _contentStartPosition + pointerDelta;
        // CalculateOffset expects a move relative to the measured bounds, hence the subtraction of
        // the current position.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // The offset has already put the content back on its bound; this lets it out again by
            // a damped part. Dragged 100 past the bound of a 200 wide view, the content ends about
            // 43 past it.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        var content = Content;
        if (content is null) return;
        UIRegistry.Current.EnsureLayoutRebuilt();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1;
        if (_vertical && !_horizontal)
        {
            // A view that scrolls along one axis takes the stronger of the two wheel directions,
            // so a sideways wheel also moves a vertical view: a delta of (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = content.AnchoredPosition + delta * _scrollSensitivity;
        // An elastic view may overshoot here; LateUpdate springs it back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content, on the axes the view scrolls along only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content;
        if (content is null) return;
        var current = content.AnchoredPosition;
        // A locked axis keeps its current value, so callers may pass a full two-axis position.
        if (!_horizontal) position.X = current.X;
        if (!_vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// The order matters: layout and bounds are settled first, then the content moves, then the
    /// drag velocity is sampled, and last the change is reported and stored. An override that
    /// leaves out the base call loses all of these steps.
    /// </summary>
    protected override void LateUpdate()
    {
        var content = Content;
        if (content is null) return;
        UIRegistry.Current.EnsureLayoutRebuilt();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While dragging, OnDrag alone decides the position, so spring and inertia wait. The dt
        // check also protects the division in SmoothDamp.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = offset.Component(axis);
                if (_movementType == MovementType.Elastic && off != 0)
                {
                    var speed = _velocity.Component(axis);
                    var smoothTime = _elasticity;
                    // A wheel step since the last LateUpdate softens the spring for this one pass,
                    // for example from 0.1 to 0.3 seconds, so the wheel is not fought at full
                    // strength.
                    if (_scrolling) smoothTime *= 3f;
                    var p = position.Component(axis);
                    // p + off is the position at which the content just meets its bound.
                    position = position.WithComponent(axis, SmoothDamp(p, p + off, ref speed, smoothTime, float.PositiveInfinity, dt));
                    // Speeds below one unit per second count as rest; otherwise the velocity would
                    // shrink without reaching zero and keep this block running.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    _velocity = _velocity.WithComponent(axis, speed);
                }
                else if (_inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: at
                    // 0.135, a velocity of 1000 is 135 after one second, however many frames that
                    // took.
                    var v = _velocity.Component(axis) * MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    _velocity = _velocity.WithComponent(axis, v);
                    position = position.WithComponent(axis, position.Component(axis) + v * dt);
                }
                else
                {
                    _velocity = _velocity.WithComponent(axis, 0);
                }
            }
            if (_movementType == MovementType.Clamped)
            {
                // Inertia may have carried the content past a bound, so the new position is
                // corrected before it is applied.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the measured speed to smooth out uneven pointer events: a frame of
            // 0.02 s takes over 20 percent of the new value, one of 0.1 s or more all of it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    /// <summary>Scroll position: 0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Reading has a side effect: the cached bounds are measured again. With content 500 and view
    /// 200 wide, 300 are hidden, so a content edge 150 left of the view's edge gives 0.5.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = _contentBounds.Size.Component(axis);
        var viewSize = _viewBounds.Size.Component(axis);
        var contentMin = _contentBounds.Min.Component(axis);
        var viewMin = _viewBounds.Min.Component(axis);
        // Nothing is hidden, so there is no range to divide by; the result is one of the two ends.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Writes the position directly instead of through SetContentAnchoredPosition, so it also moves
    /// an axis that is locked for the user, and an override of that method does not see the move.
    /// The value is not limited to 0..1.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null) return;
        UIRegistry.Current.EnsureLayoutRebuilt();
        UpdateBounds();
        var hidden = _contentBounds.Size.Component(axis) - _viewBounds.Size.Component(axis);
        // Where the content's lower edge has to lie: with 300 hidden, value 0 puts it on the
        // view's edge and value 1 puts it 300 below.
        var contentBoundsMinPosition = _viewBounds.Min.Component(axis) - value * hidden;
        var newAnchored = content.AnchoredPosition.Component(axis) + contentBoundsMinPosition - _contentBounds.Min.Component(axis);
        // Differences up to 0.01 units are ignored, which also leaves the velocity as it is.
        if (MathF.Abs(content.AnchoredPosition.Component(axis) - newAnchored) > 0.01f)
        {
            content.AnchoredPosition = content.AnchoredPosition.WithComponent(axis, newAnchored);
            _velocity = _velocity.WithComponent(axis, 0);
            UpdateBounds();
        }
    }

    private void UpdatePrevData()
    {
        var content = Content;
        _prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>How far the content gives way when pulled this far past its bounds.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards the target (velocity carried in <paramref name="velocity"/>).</summary>
    protected static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when the elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x, the decay factor of the spring, without calling an exponential.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        // Limits the distance covered at maxSpeed; LateUpdate passes infinity, so there it changes
        // nothing.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Comparison binds tighter than ==, so this asks whether the output has passed the target
        // in the direction of travel. If so it lands exactly on the target and the velocity
        // becomes zero.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>Recomputes the view and content bounds in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size, 0));
        _contentBounds = GetContentBounds();
        var content = Content;
        if (content is null) return;
        var size = _contentBounds.Size;
        var centre = _contentBounds.Center;
        var pivot = content.Pivot;
        // Must run before the bounds are used: afterwards the content counts as at least as large
        // as the view on both axes.
        AdjustBounds(_viewBounds, pivot, ref size, ref centre);
        _contentBounds.Size = size;
        _contentBounds.Center = centre;
        if (_movementType == MovementType.Clamped)
        {
            // Content smaller than the view is placed at its pivot side; never let it move past.
            var delta = Vector2.Zero;
            // Picks the smaller shift that closes the gap. View 0..200 and content -100..150 leave
            // 50 free on the right, and min(100, 50) moves the bounds to -50..200.
            if (_viewBounds.Max.X > _contentBounds.Max.X)
                delta.X = MathF.Min(_viewBounds.Min.X - _contentBounds.Min.X, _viewBounds.Max.X - _contentBounds.Max.X);
            else if (_viewBounds.Min.X < _contentBounds.Min.X)
                delta.X = MathF.Max(_viewBounds.Min.X - _contentBounds.Min.X, _viewBounds.Max.X - _contentBounds.Max.X);
            if (_viewBounds.Min.Y < _contentBounds.Min.Y)
                delta.Y = MathF.Max(_viewBounds.Min.Y - _contentBounds.Min.Y, _viewBounds.Max.Y - _contentBounds.Max.Y);
            else if (_viewBounds.Max.Y > _contentBounds.Max.Y)
                delta.Y = MathF.Min(_viewBounds.Min.Y - _contentBounds.Min.Y, _viewBounds.Max.Y - _contentBounds.Max.Y);
            if (delta.LengthSquared() > float.Epsilon)
            {
                // Only the cached bounds shift here; the content's AnchoredPosition stays as it
                // is.
                centre = _contentBounds.Center + new Vector3(delta, 0);
                if (!_horizontal) centre.X = _contentBounds.Center.X;
                if (!_vertical) centre.Y = _contentBounds.Center.Y;
                AdjustBounds(_viewBounds, pivot, ref size, ref centre);
                _contentBounds.Center = centre;
            }
        }
    }

    private static void AdjustBounds(Bounds viewBounds, Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos)
    {
        // Content smaller than the view counts as the view's size, placed by its pivot.
        var excess = viewBounds.Size - contentSize;
        if (excess.X > 0)
        {
            // Growing about the centre would move both edges; this shift holds the pivot's place.
            // With an excess of 100 and pivot 1, the centre moves by -50 and the upper edge stays
            // put.
            contentPos.X -= excess.X * (contentPivot.X - 0.5f);
            contentSize.X = viewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            contentPos.Y -= excess.Y * (contentPivot.Y - 0.5f);
            contentSize.Y = viewBounds.Size.Y;
        }
    }

    private Bounds GetContentBounds()
    {
        var content = Content;
        if (content is null) return default;
        content.GetWorldCorners(_corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // All four corners are needed because rotated content can have its extremes at any of
        // them; the result is the axis-aligned box in view space.
        foreach (var c in _corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = Bounds.MinMax(min, max);
        return b;
    }

    /// <summary>The move that would bring the content (moved by delta) back inside the view's bounds.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(_contentBounds.Min.X, _contentBounds.Min.Y);
        var max = new Vector2(_contentBounds.Max.X, _contentBounds.Max.Y);
        if (_horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = _viewBounds.Max.X - max.X;
            var minOffset = _viewBounds.Min.X - min.X;
            // Negative when the left edge has come inside the view, positive below when the right
            // edge has. View 0..200 with content moved to 30..530 gives -30. The 0.001 margin
            // keeps rounding errors from counting as overshoot.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = _viewBounds.Max.Y - max.Y;
            var minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Takes the current position as the starting point, so a move made while disabled does not
        // count as a position change. The bounds are stored as last measured.
        UpdatePrevData();
    }

    protected override void OnDisable()
    {
        // A drag cut off by disabling does not resume: OnDrag ignores events until a new
        // OnBeginDrag, and no old velocity moves the content after enabling.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
        base.OnDisable();
    }
}
