using System.Numerics;
using System.Text;
using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// The window's mouse, wheel, keyboard and typed text as an input source. The primary mouse button
/// also plays a finger (id 0) while held, so code that reads touches works on the desktop.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode engine, KeyboardKey raylib)[] Keys = BuildKeys();
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly StringBuilder _text = new();
    private Touch? _touch;
    private Vector2 _lastTouchPosition;

    public bool MousePresent => true;
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public bool TouchesAreMouse => true;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Update()
    {
        var h = Raylib_cs.Raylib.GetScreenHeight();
        var mp = Raylib_cs.Raylib.GetMousePosition();
        MousePosition = new Vector2(mp.X, h - mp.Y);
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            _held[b] = Raylib_cs.Raylib.IsMouseButtonDown(button);
            _down[b] = Raylib_cs.Raylib.IsMouseButtonPressed(button);
            _up[b] = Raylib_cs.Raylib.IsMouseButtonReleased(button);
        }
        MouseScrollDelta = Raylib_cs.Raylib.GetMouseWheelMoveV();
        _keys.Clear();
        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var (engine, raylib) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylib)) _keys.Add(engine);
            if (Raylib_cs.Raylib.IsKeyPressed(raylib)) _keysDown.Add(engine);
            if (Raylib_cs.Raylib.IsKeyReleased(raylib)) _keysUp.Add(engine);
        }
        _text.Clear();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _text.Append(char.ConvertFromUtf32(c));
        }
        InputString = _text.ToString();
        UpdateTouch();
    }

    private void UpdateTouch()
    {
        if (!_held[0] && !_down[0] && !_up[0])
        {
            _touch = null;
            return;
        }
        var t = new Touch { FingerId = 0, Position = MousePosition, TapCount = 1, DeltaTime = Time.UnscaledDeltaTime };
        if (_down[0] || _touch is null)
        {
            t.Phase = TouchPhase.Began;
        }
        else
        {
            t.DeltaPosition = MousePosition - _lastTouchPosition;
            t.Phase = _up[0] ? TouchPhase.Ended : t.DeltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        if (_up[0] && t.Phase == TouchPhase.Began) t.Phase = TouchPhase.Ended;
        _lastTouchPosition = MousePosition;
        _touch = t;
    }

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _held[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _down[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _up[button];
    public bool GetKey(KeyCode key) => _keys.Contains(key);
    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);
    public int TouchCount => _touch is null ? 0 : 1;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touch is not { } t) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {TouchCount}");
        return t;
    }
}
