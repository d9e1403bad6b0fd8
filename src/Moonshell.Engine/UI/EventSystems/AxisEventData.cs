using System.Numerics;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>A navigation move: the raw vector and its main direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
