using System.Numerics;

namespace Moonshell.Engine;

/// <summary>
/// The frame's mouse, keyboard and touch state, read from the world's <see cref="IInputSource"/>
/// (the window's input, or a <see cref="ScriptedInput"/> in tests). Positions are screen pixels,
/// origin at the bottom left, y up.
/// </summary>
public static class Input
{
    /// <summary>The source of the current world; nothing is pressed until one is set.</summary>
    public static IInputSource Source
    {
        get => InputFrameSystem.Current.Source;
        set => InputFrameSystem.Current.Source = value ?? new NullInput();
    }

    public static bool MousePresent => Source.MousePresent;
    public static Vector2 MousePosition => Source.MousePosition;
    public static Vector2 MouseScrollDelta => Source.MouseScrollDelta;
    public static bool GetMouseButton(int button) => Source.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Source.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Source.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => Source.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Source.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Source.GetKeyUp(key);
    public static string InputString => Source.InputString;
    public static int TouchCount => Source.TouchCount;
    public static bool TouchSupported => true;

    public static Touch GetTouch(int index) => Source.GetTouch(index);

    public static Touch[] Touches
    {
        get
        {
            var source = Source;
            var touches = new Touch[source.TouchCount];
            for (var i = 0; i < touches.Length; i++) touches[i] = source.GetTouch(i);
            return touches;
        }
    }

    /// <summary>Any key, mouse button or touch began this frame (the movie's "any touch").</summary>
    public static bool AnyKeyDown
    {
        get
        {
            var s = Source;
            if (s.GetMouseButtonDown(0) || s.GetMouseButtonDown(1) || s.GetMouseButtonDown(2)) return true;
            for (var i = 0; i < s.TouchCount; i++)
                if (s.GetTouch(i).Phase == TouchPhase.Began) return true;
            foreach (var key in Enum.GetValues<KeyCode>())
                if (key != KeyCode.None && s.GetKeyDown(key)) return true;
            return false;
        }
    }
}
