/*
 * Answers each input query with a fixed idle value: no mouse, nothing held, no text and no
 * touches, so Update has nothing to do.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>No input at all (headless runs that nobody drives).</summary>
internal sealed class NullInput : IInputSource
{
    public void Update() { }
    public bool MousePresent => false;
    public Vector2 MousePosition => Vector2.Zero;
    public Vector2 MouseScrollDelta => Vector2.Zero;
    public bool GetMouseButton(int button) => false;
    public bool GetMouseButtonDown(int button) => false;
    public bool GetMouseButtonUp(int button) => false;
    public bool GetKey(KeyCode key) => false;
    public bool GetKeyDown(KeyCode key) => false;
    public bool GetKeyUp(KeyCode key) => false;
    public string InputString => "";
    public int TouchCount => 0;
    /// <summary>
    /// TouchCount is 0, so no index is valid, and a loop up to TouchCount never gets here.
    /// </summary>
    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "there are no touches");
}
