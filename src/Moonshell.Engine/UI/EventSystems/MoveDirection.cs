/*
 * Direction of a navigation move; None means there is nothing to send.
 */
namespace Moonshell.Engine.UI.EventSystems;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
