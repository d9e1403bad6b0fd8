/*
 * Plays the part of mouse, keyboard and touch screen for code that scripts them. The driving
 * methods change only pending state; Update copies it into the frame state that the getters read,
 * so nothing is visible until Update runs. Presses and releases are also recorded as edges since
 * the last Update, which keeps a quick tap from getting lost. Touches go through a list of
 * fingers, from which each Update builds a fresh list of Touch values. There is no locking, so
 * driving and Update must not run at the same time.
 */
using System.Numerics;
using System.Text;

namespace Moonshell.Engine;

/// <summary>
/// Input that code drives: tests (and demos) press, move and release between frames, and the
/// changes take effect when the next frame begins. A press and a release between the same two
/// frames give one frame in which the button went both down and up.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private const int Buttons = 3;
    /// <summary>
    /// The button state as driven so far; the two Since arrays hold the edges that the next Update
    /// hands out and clears.
    /// </summary>
    private readonly bool[] _pendingHeld = new bool[Buttons];
    private readonly bool[] _pressedSince = new bool[Buttons];
    private readonly bool[] _releasedSince = new bool[Buttons];
    private readonly bool[] _held = new bool[Buttons];
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _up = new bool[Buttons];
    private Vector2 _pendingMouse;
    private Vector2 _pendingScroll;

    private readonly HashSet<KeyCode> _pendingKeys = new();
    private readonly HashSet<KeyCode> _keysPressedSince = new();
    private readonly HashSet<KeyCode> _keysReleasedSince = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly StringBuilder _pendingText = new();

    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touches = new();

    /// <summary>
    /// A touch from BeginTouch until the Update after the one that reported its end. Position is
    /// what was last reported, Pending what was last driven, and their difference becomes the
    /// frame's movement.
    /// </summary>
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Pending;
        /// <summary>
        /// False until the Began phase has been handed out.
        /// </summary>
        public bool Reported;
        public bool EndRequested;
        public bool CancelRequested;
        /// <summary>
        /// Set once Ended or Canceled has been handed out; the next Update then removes the finger.
        /// </summary>
        public bool Finished;
        public int TapCount = 1;
    }

    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";

    // ---- driving ------------------------------------------------------------------------------

    public void MoveMouse(Vector2 position) => _pendingMouse = position;

    public void MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    public void PressMouse(int button = 0)
    {
        // Pressing a button that is already held is ignored, so it gives no second down edge.
        if (!ValidButton(button) || _pendingHeld[button]) return;
        _pendingHeld[button] = true;
        _pressedSince[button] = true;
    }

    public void ReleaseMouse(int button = 0)
    {
        if (!ValidButton(button) || !_pendingHeld[button]) return;
        _pendingHeld[button] = false;
        _releasedSince[button] = true;
    }

    /// <summary>Moves the mouse to the position and presses the button there.</summary>
    public void Press(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        PressMouse(button);
    }

    public void Release(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        ReleaseMouse(button);
    }

    /// <summary>
    /// Adds up until the next Update: two scrolls of (0, 1) are read as one delta of (0, 2).
    /// </summary>
    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    public void PressKey(KeyCode key)
    {
        // Add returns false for a key already held, so a repeated press records no edge.
        if (_pendingKeys.Add(key)) _keysPressedSince.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        if (_pendingKeys.Remove(key)) _keysReleasedSince.Add(key);
    }

    /// <summary>Press and release within one frame.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void TypeText(string text) => _pendingText.Append(text);

    public void BeginTouch(int fingerId, Vector2 position)
    {
        // An id is refused only while its touch is still active. Once an end or cancel is
        // requested the id can begin again, and both touches may then show up in the same frame.
        if (_fingers.Any(f => f.Id == fingerId && !f.Finished && !f.EndRequested && !f.CancelRequested)) return;
        _fingers.Add(new Finger { Id = fingerId, Position = position, Pending = position });
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        var f = Active(fingerId);
        if (f is not null) f.Pending = position;
    }

    public void EndTouch(int fingerId)
    {
        var f = Active(fingerId);
        // Only marks the finger; a move made before this still counts, while later moves find no
        // active finger and are ignored.
        if (f is not null) f.EndRequested = true;
    }

    public void CancelTouch(int fingerId)
    {
        var f = Active(fingerId);
        if (f is not null) f.CancelRequested = true;
    }

    /// <summary>
    /// Gives null for an unknown or ending id, which makes move, end and cancel do nothing.
    /// BeginTouch allows one active finger per id.
    /// </summary>
    private Finger? Active(int id) => _fingers.LastOrDefault(f => f.Id == id && !f.Finished && !f.EndRequested && !f.CancelRequested);

    private static bool ValidButton(int button) => button is >= 0 and < Buttons;

    // ---- frame --------------------------------------------------------------------------------

    public void Update()
    {
        MousePosition = _pendingMouse;
        MouseScrollDelta = _pendingScroll;
        // Scroll is a per-frame amount and starts again from zero, while the mouse position stays
        // until it is moved.
        _pendingScroll = Vector2.Zero;
        for (var b = 0; b < Buttons; b++)
        {
            // A press and release since the last Update give down and up true but held false; a
            // release and new press of a held button give both edges with held true.
            _down[b] = _pressedSince[b];
            _up[b] = _releasedSince[b];
            _held[b] = _pendingHeld[b];
            _pressedSince[b] = _releasedSince[b] = false;
        }
        _keysDown.Clear();
        _keysDown.UnionWith(_keysPressedSince);
        _keysUp.Clear();
        _keysUp.UnionWith(_keysReleasedSince);
        _keys.Clear();
        _keys.UnionWith(_pendingKeys);
        _keysPressedSince.Clear();
        _keysReleasedSince.Clear();
        InputString = _pendingText.ToString();
        _pendingText.Clear();
        UpdateTouches();
    }

    private void UpdateTouches()
    {
        // Fingers whose end was shown last frame go now, so the end phase is visible for exactly
        // one frame.
        _fingers.RemoveAll(f => f.Finished);
        _touches.Clear();
        var dt = Time.UnscaledDeltaTime;
        foreach (var f in _fingers)
        {
            var t = new Touch { FingerId = f.Id, TapCount = f.TapCount, DeltaTime = dt };
            if (!f.Reported)
            {
                // A touch that ends between the same two frames still shows its beginning first.
                f.Reported = true;
                // Moves made before the first report are folded into the start: begun at (10, 10)
                // and moved to (15, 10), the touch begins at (15, 10) with zero delta.
                f.Position = f.Pending;
                t.Phase = TouchPhase.Began;
            }
            else if (f.CancelRequested || f.EndRequested)
            {
                // The last move is reported together with the end: from (10, 10) to (14, 10) gives
                // Ended with a delta of (4, 0), not a separate Moved frame.
                t.DeltaPosition = f.Pending - f.Position;
                f.Position = f.Pending;
                // Cancel wins when both were requested.
                t.Phase = f.CancelRequested ? TouchPhase.Canceled : TouchPhase.Ended;
                f.Finished = true;
            }
            else if (f.Pending != f.Position)
            {
                t.DeltaPosition = f.Pending - f.Position;
                f.Position = f.Pending;
                t.Phase = TouchPhase.Moved;
            }
            else
            {
                t.Phase = TouchPhase.Stationary;
            }
            t.Position = f.Position;
            _touches.Add(t);
        }
    }

    public bool GetMouseButton(int button) => ValidButton(button) && _held[button];
    public bool GetMouseButtonDown(int button) => ValidButton(button) && _down[button];
    public bool GetMouseButtonUp(int button) => ValidButton(button) && _up[button];
    public bool GetKey(KeyCode key) => _keys.Contains(key);
    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);
    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends
        // of the range.
        if ((uint)index >= (uint)_touches.Count) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {_touches.Count}");
        return _touches[index];
    }
}
