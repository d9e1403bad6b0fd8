using System.Numerics;
using System.Text;
using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// The window's mouse, wheel, keyboard and typed text as an input source. The primary mouse button
/// also plays a finger (id 0) while held, so code that reads touches works on the desktop. Under X
/// the buttons come from the server's own event queue (<see cref="X11RawButtons"/>), so a press and
/// release inside one frame still make a click; keys pressed and let go inside one frame come from
/// the window library's press queue, typed text from its character queue.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyCode engine, KeyboardKey raylib)[] Keys = BuildKeys();
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly StringBuilder _text = new();
    private readonly HashSet<KeyboardKey> _pressedKeys = new();
    private readonly List<(int Button, bool Pressed)> _buttonEvents = new();
    private readonly bool[] _blocked = new bool[3];
    private readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();
    private Vector2 _wheel;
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
        // What the window library gathered since the last frame is taken first: the poll below
        // starts its queues and wheel afresh.
        Gather();
        _rawButtons?.Drain(_buttonEvents);
        Raylib_cs.Raylib.PollInputEvents();
        Gather();

        var h = Raylib_cs.Raylib.GetScreenHeight();
        var mp = Raylib_cs.Raylib.GetMousePosition();
        MousePosition = new Vector2(mp.X, h - mp.Y);
        MouseScrollDelta = _wheel;
        _wheel = Vector2.Zero;
        if (_rawButtons is not null) TakeButtonEvents(mp);
        else TakeButtonStates();

        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var (engine, raylib) in Keys)
        {
            var held = Raylib_cs.Raylib.IsKeyDown(raylib);
            var wasHeld = _keys.Contains(engine);
            var queued = _pressedKeys.Contains(raylib);
            // A key pressed and let go between two frames is in the press queue but not down:
            // it went both down and up in this frame.
            if (queued || (held && !wasHeld)) _keysDown.Add(engine);
            if ((wasHeld || queued) && !held) _keysUp.Add(engine);
            if (held) _keys.Add(engine);
            else _keys.Remove(engine);
        }
        _pressedKeys.Clear();
        InputString = _text.ToString();
        _text.Clear();
        UpdateTouch();
    }

    private void Gather()
    {
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed()) _pressedKeys.Add((KeyboardKey)k);
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c is > 0 and < 0xD800 or > 0xDFFF and <= 0xFFFF) _text.Append((char)c);
            else if (c is > 0xFFFF and <= 0x10FFFF) _text.Append(char.ConvertFromUtf32(c));
        }
        _wheel += Raylib_cs.Raylib.GetMouseWheelMoveV();
    }

    // Presses and releases from the server's queue, in order. A button goes down and up at most
    // once per frame; a second change of the same button in one frame (a release followed by a new
    // press) waits for the next frame, so nothing is lost and the order holds.
    private void TakeButtonEvents(Vector2 windowMouse)
    {
        var inside = windowMouse.X >= 0 && windowMouse.Y >= 0
                     && windowMouse.X < Raylib_cs.Raylib.GetScreenWidth() && windowMouse.Y < Raylib_cs.Raylib.GetScreenHeight();
        for (var b = 0; b < 3; b++) _down[b] = _up[b] = false;
        var deferred = 0;
        _blocked[0] = _blocked[1] = _blocked[2] = false;
        for (var i = 0; i < _buttonEvents.Count; i++)
        {
            var (b, pressed) = _buttonEvents[i];
            if (_blocked[b])
            {
                _buttonEvents[deferred++] = (b, pressed);
                continue;
            }
            if (pressed)
            {
                if (_held[b]) continue;
                if (_down[b] || _up[b])
                {
                    _blocked[b] = true;
                    _buttonEvents[deferred++] = (b, pressed);
                    continue;
                }
                // Presses elsewhere on the screen are not the window's.
                if (!inside) continue;
                _down[b] = _held[b] = true;
            }
            else
            {
                if (!_held[b]) continue;
                if (_up[b])
                {
                    _blocked[b] = true;
                    _buttonEvents[deferred++] = (b, pressed);
                    continue;
                }
                _up[b] = true;
                _held[b] = false;
            }
        }
        _buttonEvents.RemoveRange(deferred, _buttonEvents.Count - deferred);
    }

    // Without the server's queue (no X display): the window library's latest states.
    private void TakeButtonStates()
    {
        for (var b = 0; b < 3; b++)
        {
            var held = Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b);
            _down[b] = held && !_held[b];
            _up[b] = !held && _held[b];
            _held[b] = held;
        }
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

    /// <summary>True when button presses and releases come from the server's event queue.</summary>
    public bool ButtonEventsQueued => _rawButtons is not null;

    public void Dispose() => _rawButtons?.Dispose();

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touch is not { } t) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {TouchCount}");
        return t;
    }
}
