using System.Numerics;

namespace Moonshell.Engine;

/// <summary>
/// Where the frame's input comes from: the desktop window, or a script that tests drive.
/// Positions are screen pixels with the origin at the bottom left and y up. "Down" and "up" hold
/// for the one frame in which the change happened; <see cref="Update"/> moves to the next frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Takes the state of the new frame; called once per frame before any dispatch.</summary>
    void Update();

    bool MousePresent { get; }
    Vector2 MousePosition { get; }
    /// <summary>Wheel movement this frame (y: notches away from the user are positive).</summary>
    Vector2 MouseScrollDelta { get; }

    /// <summary>Button 0 primary, 1 secondary, 2 middle.</summary>
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);

    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    bool GetKeyUp(KeyCode key);

    /// <summary>Characters typed this frame.</summary>
    string InputString { get; }

    int TouchCount { get; }
    Touch GetTouch(int index);

    /// <summary>The touches are the mouse's primary button played as a finger (desktop): pointer
    /// dispatch then follows the mouse itself, so nothing is sent twice.</summary>
    bool TouchesAreMouse => false;
}
