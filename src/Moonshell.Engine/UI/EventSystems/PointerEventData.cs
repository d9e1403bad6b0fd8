using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>One pointer (a mouse button or a finger) and what it is doing.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The object the pointer is over (the lowest one that got the enter event).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that got the last press (kept after the release, for double clicks).</summary>
    public GameObject? LastPress { get; private set; }

    /// <summary>The object that took the press: the nearest pointer-down handler, else the nearest click handler.</summary>
    public GameObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object being dragged (the nearest drag handler at the press).</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects that got an enter event and no exit yet.</summary>
    public List<GameObject> Hovered { get; } = new();

    /// <summary>A release now would be a click (false once a drag took over from the pressed object).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>-1, -2, -3: mouse buttons left, right, middle; 0 and up: finger ids.</summary>
    public int PointerId { get; set; }

    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>Presses in a row on the same object, each within 0.3 seconds of the last.</summary>
    public int ClickCount { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>Clear it (in an initialise-potential-drag handler) to start dragging at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public InputButton Button { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public GameObject? CurrentRaycastObject => PointerCurrentRaycast.GameObject;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} " +
        $"enter {PointerEnter?.Name ?? "-"} clicks {ClickCount} dragging {Dragging}";
}
