/*
 * Turns pointer positions and arrow moves into a number, and that number into anchors for the fill
 * and the handle. New values go through Set, which clamps, skips unchanged values, stores, redraws
 * and then notifies if asked. A press in OnPointerDown either records where the handle was grabbed
 * or jumps to the pointer, and OnDrag continues from there; both use UpdateDrag to convert the
 * position. Arrow moves along the slider's axis step the value, and the others fall through to the
 * navigation in Selectable.
 */
using System.Numerics;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (0..1 by default), shown by a fill rect and a handle
/// and set by pressing or dragging along the slider.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    /// <summary>
    /// Where the handle was grabbed, in the handle's local space; zero when the press landed
    /// elsewhere, so the handle then centres on the pointer.
    /// </summary>
    private Vector2 _offset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>
    /// UpdateVisuals is called as well because Set returns early when the value itself stays the
    /// same. Raising the maximum from 1 to 2 keeps a value of 0.5 but moves its fraction from 0.5
    /// to 0.25.
    /// </summary>
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            if (MathF.Abs(_maxValue - _minValue) < 1e-6f) return 0;
            // This also works for a minimum above the maximum: with 10 to 0 and a value of 7, -3 /
            // -10 gives 0.3.
            return Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        }
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // NaN would pass through the clamp and never compare equal in Set, so it is replaced by
        // the minimum.
        if (float.IsNaN(input)) input = _minValue;
        // The bounds are sorted because Math.Clamp throws when the lower one exceeds the upper.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        // MathF.Round sends halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        // Stopping here also ends the recursion when a listener writes the same value back.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        // Invoked last, so listeners already see the new value and anchors.
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            var image = _fillRect.GameObject.GetComponent<Image>();
            // A filled image cuts itself off at the fraction, so its rect is stretched over the
            // whole parent instead of being shortened.
            if (image is not null && image.Type == Image.ImageType.Filled)
            {
                image.FillAmount = n;
                _fillRect.AnchorMin = Vector2.Zero;
                _fillRect.AnchorMax = Vector2.One;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // At n = 0.3 a reversed fill spans 0.7 to 1 along the axis and a forward one 0 to
                // 0.3; the other axis stays fully stretched.
                if (Reverse) min = min.WithComponent(axis, 1 - n);
                else max = max.WithComponent(axis, n);
                _fillRect.AnchorMin = min;
                _fillRect.AnchorMax = max;
            }
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            // Both anchors get the same position along the axis, so the handle keeps its own
            // length there and stretches only across it.
            var p = Reverse ? 1 - n : n;
            _handleRect.AnchorMin = Vector2.Zero.WithComponent(axis, p);
            _handleRect.AnchorMax = Vector2.One.WithComponent(axis, p);
        }
    }

    private RectTransform? ClickRect =>
        (_handleRect?.Parent as RectTransform) ?? (_fillRect?.Parent as RectTransform);

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData e, Rendering.Camera? cam)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        var size = clickRect.Rect.Size.Component(Axis);
        // An empty rect has no usable fraction and would divide by zero below.
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, e.Position, cam, out var local)) return;
        local -= clickRect.Rect.Position;
        // With a size of 200, a position of 60 from the rect's start and an offset of 10, this
        // gives 50 / 200 = 0.25; a reversed slider then takes 0.75.
        var val = Math.Clamp((local - _offset).Component(Axis) / size, 0f, 1f);
        NormalizedValue = Reverse ? 1f - val : val;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A refused press does not reach the base method, so it neither selects the slider nor
        // marks it pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera))
        {
            // Grabbing the handle only stores the offset and leaves the value alone, so the handle
            // does not jump under the pointer.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var inHandle))
                _offset = inHandle;
        }
        else
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, so a slider that stops being interactable mid-drag stops
        // following the pointer.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>A slider follows the pointer from the first pixel.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        // Arrows follow the screen, not the value: on a right-to-left slider, Left subtracts a
        // negative step and so raises the value.
        var sign = Reverse ? -1f : 1f;
        var horizontal = Axis == 0;
        switch (eventData.MoveDir)
        {
            case MoveDirection.Left when horizontal:
                Value -= step * sign;
                // Used even when the value is already at its limit, so pressing on at the end does
                // not move the selection to a neighbour.
                eventData.Use();
                break;
            case MoveDirection.Right when horizontal:
                Value += step * sign;
                eventData.Use();
                break;
            case MoveDirection.Down when !horizontal:
                Value -= step * sign;
                eventData.Use();
                break;
            case MoveDirection.Up when !horizontal:
                Value += step * sign;
                eventData.Use();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Written straight to the field, so bringing a stored value into range on enable raises no
        // OnValueChanged.
        _value = ClampValue(_value);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();
}
