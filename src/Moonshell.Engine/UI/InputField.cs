using System.Numerics;
using System.Text;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.UI;

/// <summary>
/// A one-line text entry. Pressing it focuses it (it is the event system's selected object while
/// focused); typed characters (any script, CJK included, as the window's input method delivers
/// them) go in at the caret; Backspace, Delete, the arrows (with Shift to select, Ctrl by words),
/// Home and End edit and move; Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V select all, copy, cut and paste
/// through <see cref="Clipboard"/>; Return submits. The value is drawn by <see cref="TextComponent"/>
/// (rich text off), scrolled sideways so the caret stays in view; <see cref="Placeholder"/> shows
/// while the value is empty. Caret positions count UTF-16 units and never split a surrogate pair.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Seconds a held editing key waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 0.05f;

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private Graphic? _caret;
    [SerializeField] private Graphic? _selectionHighlight;
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private float _caretWidth = 2f;

    private bool _focused;
    private int _anchor;
    private int _focus;
    private float _scroll;
    private float _caretShownSince;
    private KeyCode _repeatKey;
    private float _repeatAt;
    private bool _visualsDirty = true;

    private readonly TextGenerator _measure = new();
    private string? _measuredText;
    private Vector2 _measuredSize;
    private int _measuredFontSize;
    private Font? _measuredFont;

    /// <summary>Called with the new value whenever it changes (typing, deleting, pasting, or a script setting it).</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the value when Return is pressed in the focused field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public Text? TextComponent
    {
        get => Alive(_textComponent);
        set
        {
            _textComponent = value;
            if (value is not null) PrepareTextComponent(value);
            _visualsDirty = true;
        }
    }

    /// <summary>Shown while the value is empty (usually a grey hint text).</summary>
    public Graphic? Placeholder { get => Alive(_placeholder); set { _placeholder = value; _visualsDirty = true; } }

    /// <summary>The caret bar; hidden while the field is not focused.</summary>
    public Graphic? Caret { get => Alive(_caret); set { _caret = value; _visualsDirty = true; } }

    /// <summary>The highlight behind the selected characters.</summary>
    public Graphic? SelectionHighlight { get => Alive(_selectionHighlight); set { _selectionHighlight = value; _visualsDirty = true; } }

    /// <summary>The value. Setting it keeps the caret inside it, applies the limit and calls <see cref="OnValueChanged"/> when it changed.</summary>
    public string text
    {
        get => _text;
        set
        {
            var clean = Fit(Sanitize(value ?? ""), _characterLimit);
            if (clean == _text) return;
            _text = clean;
            _anchor = Math.Min(_anchor, _text.Length);
            _focus = Math.Min(_focus, _text.Length);
            Changed();
        }
    }

    /// <summary>Most characters (UTF-16 units) the value may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) text = _text;
        }
    }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    public float CaretWidth { get => _caretWidth; set { _caretWidth = float.IsFinite(value) ? Math.Clamp(value, 1, 10) : 2; _visualsDirty = true; } }

    public bool IsFocused => _focused;

    /// <summary>Where the caret is: the selection's moving end.</summary>
    public int CaretPosition
    {
        get => _focus;
        set => SetSelection(value, value);
    }

    public int SelectionAnchorPosition { get => _anchor; set => SetSelection(value, _focus); }
    public int SelectionFocusPosition { get => _focus; set => SetSelection(_anchor, value); }

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private int SelectionStart => Math.Min(_anchor, _focus);
    private int SelectionEnd => Math.Max(_anchor, _focus);
    private bool HasSelectedText => _anchor != _focus;

    /// <summary>Focuses the field (it becomes the selected object) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject && !es.AlreadySelecting)
            es.SetSelectedGameObject(GameObject);
        if (_focused) return;
        _focused = true;
        SetSelection(_text.Length, _text.Length);
        _caretShownSince = Time.UnscaledTime;
        _visualsDirty = true;
    }

    /// <summary>Takes the focus away; the value stays.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _repeatKey = KeyCode.None;
        _anchor = _focus;
        _visualsDirty = true;
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject && !es.AlreadySelecting)
            es.SetSelectedGameObject(null);
    }

    public void SelectAll() => SetSelection(0, _text.Length);

    /// <summary>Puts <paramref name="value"/> in place of the selection as if typed (the limit applies).</summary>
    public void Insert(string? value)
    {
        var clean = Sanitize(value ?? "");
        if (clean.Length == 0 && !HasSelectedText) return;
        var start = SelectionStart;
        var kept = _text.Length - (SelectionEnd - start);
        if (_characterLimit > 0)
        {
            var room = Math.Max(0, _characterLimit - kept);
            if (clean.Length > room)
            {
                Debug.LogWarning($"input field {GameObject.Name}: {clean.Length} characters given, {room} fit the limit of {_characterLimit}; the rest is dropped");
                clean = Cut(clean, room);
            }
        }
        if (clean.Length == 0 && !HasSelectedText) return;
        _text = string.Concat(_text.AsSpan(0, start), clean, _text.AsSpan(SelectionEnd));
        _anchor = _focus = start + clean.Length;
        Changed();
    }

    // ---- events -------------------------------------------------------------------------------

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !_focused) return;
        var index = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (ShiftHeld()) SetSelection(_anchor, index);
        else SetSelection(index, index);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !_focused) return;
        SetSelection(_anchor, IndexAt(eventData.Position, eventData.PressEventCamera));
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        // Used: the arrows and Return edit and submit here instead of moving the selection or
        // sending the event system's submit.
        eventData.Use();
        var typed = Input.InputString;
        if (typed.Length > 0 && !CtrlHeld()) Insert(typed);
        if (!_focused) return;
        var ctrl = CtrlHeld();
        var shift = ShiftHeld();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C) && HasSelectedText) Clipboard.Text = SelectedText;
            if (Input.GetKeyDown(KeyCode.X) && HasSelectedText)
            {
                Clipboard.Text = SelectedText;
                Insert("");
            }
            if (Input.GetKeyDown(KeyCode.V)) Insert(Clipboard.Text);
        }
        if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift);
        foreach (var key in RepeatingKeys)
        {
            if (!Pressed(key)) continue;
            switch (key)
            {
                case KeyCode.Backspace:
                    if (HasSelectedText) Insert("");
                    else if (_focus > 0) DeleteRange(ctrl ? WordStart(_focus) : Previous(_focus), _focus);
                    break;
                case KeyCode.Delete:
                    if (HasSelectedText) Insert("");
                    else if (_focus < _text.Length) DeleteRange(_focus, ctrl ? WordEnd(_focus) : Next(_focus));
                    break;
                case KeyCode.LeftArrow:
                    if (HasSelectedText && !shift) Move(SelectionStart, false);
                    else Move(ctrl ? WordStart(_focus) : Previous(_focus), shift);
                    break;
                case KeyCode.RightArrow:
                    if (HasSelectedText && !shift) Move(SelectionEnd, false);
                    else Move(ctrl ? WordEnd(_focus) : Next(_focus), shift);
                    break;
            }
        }
    }

    private static readonly KeyCode[] RepeatingKeys = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow };

    // A key that went down this frame, or one held past the repeat delay (in unscaled time).
    private bool Pressed(KeyCode key)
    {
        var now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        if (!Input.GetKey(key))
        {
            _repeatKey = KeyCode.None;
            return false;
        }
        if (now < _repeatAt) return false;
        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now - RepeatInterval);
        return true;
    }

    // A modifier pressed and let go inside the frame (a quick Ctrl+V) still held the key it came with.
    private static bool CtrlHeld() => Held(KeyCode.LeftControl) || Held(KeyCode.RightControl);
    private static bool ShiftHeld() => Held(KeyCode.LeftShift) || Held(KeyCode.RightShift);
    private static bool Held(KeyCode key) => Input.GetKey(key) || Input.GetKeyDown(key) || Input.GetKeyUp(key);

    // ---- editing ------------------------------------------------------------------------------

    private void SetSelection(int anchor, int focus)
    {
        anchor = Boundary(Math.Clamp(anchor, 0, _text.Length));
        focus = Boundary(Math.Clamp(focus, 0, _text.Length));
        if (anchor == _anchor && focus == _focus) return;
        _anchor = anchor;
        _focus = focus;
        _caretShownSince = Time.UnscaledTime;
        _visualsDirty = true;
    }

    private void Move(int to, bool extend) => SetSelection(extend ? _anchor : to, to);

    private void DeleteRange(int start, int end)
    {
        if (end <= start) return;
        _text = _text.Remove(start, end - start);
        _anchor = _focus = start;
        Changed();
    }

    private void Changed()
    {
        _caretShownSince = Time.UnscaledTime;
        _visualsDirty = true;
        OnValueChanged.Invoke(_text);
    }

    // Indexes inside a surrogate pair move to the pair's start.
    private int Boundary(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    private int Previous(int i) => i <= 0 ? 0 : Boundary(i - 1);

    private int Next(int i)
    {
        if (i >= _text.Length) return _text.Length;
        return char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    // Words: runs of letters and digits; an ideograph counts as a word of its own.
    private int WordStart(int i)
    {
        while (i > 0 && !IsWordChar(i - 1)) i = Previous(i);
        if (i > 0 && IsIdeograph(i - 1)) return Previous(i);
        while (i > 0 && IsWordChar(i - 1) && !IsIdeograph(i - 1)) i = Previous(i);
        return i;
    }

    private int WordEnd(int i)
    {
        while (i < _text.Length && !IsWordChar(i)) i = Next(i);
        if (i < _text.Length && IsIdeograph(i)) return Next(i);
        while (i < _text.Length && IsWordChar(i) && !IsIdeograph(i)) i = Next(i);
        return i;
    }

    private bool IsWordChar(int i) => char.IsLetterOrDigit(_text, Boundary(i)) || char.IsSurrogate(_text[i]);

    private bool IsIdeograph(int i)
    {
        var c = _text[i];
        return c is >= '\u3040' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' || char.IsSurrogate(c);
    }

    /// <summary>One line: line breaks and tabs become spaces, other control characters go.</summary>
    private static string Sanitize(string value)
    {
        var clean = true;
        foreach (var c in value)
        {
            if (char.IsControl(c)) { clean = false; break; }
        }
        if (clean) return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '\r' && i + 1 < value.Length && value[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private string Fit(string value, int limit)
    {
        if (limit <= 0 || value.Length <= limit) return value;
        Debug.LogWarning($"input field {GameObject.Name}: a value of {value.Length} characters is cut to the limit of {limit}");
        return Cut(value, limit);
    }

    // The first n units, one fewer when that would split a surrogate pair.
    private static string Cut(string value, int n)
    {
        if (n <= 0) return "";
        if (n >= value.Length) return value;
        if (char.IsHighSurrogate(value[n - 1])) n--;
        return value[..n];
    }

    // ---- layout and drawing -------------------------------------------------------------------

    private static void PrepareTextComponent(Text t)
    {
        t.SupportRichText = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (TextComponent is { } t) PrepareTextComponent(t);
        _visualsDirty = true;
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        UpdateVisuals();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (_visualsDirty) UpdateVisuals();
        BlinkCaret();
    }

    /// <summary>The caret's x in the text area (its centre as origin), in rect units.</summary>
    public float CaretX => CharX(_focus) + _scroll;

    private void UpdateVisuals()
    {
        _visualsDirty = false;
        var t = TextComponent;
        if (Placeholder is { } placeholder) placeholder.Enabled = _text.Length == 0;
        if (t is null) return;
        if (!ReferenceEquals(t.text, _text)) t.text = _text;
        Measure(t);
        var area = t.RectTransform.Parent as RectTransform;
        var width = (area ?? t.RectTransform).Rect.Width;
        // Keep the caret in view: the text only ever scrolls left, and no further than its end needs.
        var caret = CharX(_focus);
        var half = width / 2;
        if (caret + _scroll > half) _scroll = half - caret;
        if (caret + _scroll < -half) _scroll = -half - caret;
        var end = CharX(_text.Length);
        if (end + _scroll < half) _scroll = Math.Min(0, half - end);
        if (_scroll > 0) _scroll = 0;
        var rt = t.RectTransform;
        rt.AnchoredPosition = new Vector2(_scroll, rt.AnchoredPosition.Y);
        var height = t.FontSize * 1.2f;
        if (Caret is { } bar)
        {
            bar.RectTransform.SizeDelta = new Vector2(_caretWidth, height);
            bar.RectTransform.AnchoredPosition = new Vector2(caret + _scroll + _caretWidth / 2, 0);
            bar.Color = bar.Color with { R = t.Color.R, G = t.Color.G, B = t.Color.B };
        }
        if (SelectionHighlight is { } highlight)
        {
            var shown = _focused && HasSelectedText;
            highlight.Enabled = shown;
            if (shown)
            {
                var x0 = CharX(SelectionStart) + _scroll;
                var x1 = CharX(SelectionEnd) + _scroll;
                x0 = Math.Max(x0, -half);
                x1 = Math.Min(x1, half);
                highlight.RectTransform.SizeDelta = new Vector2(Math.Max(0, x1 - x0), height);
                highlight.RectTransform.AnchoredPosition = new Vector2((x0 + x1) / 2, 0);
            }
        }
    }

    private void BlinkCaret()
    {
        if (Caret is not { } bar) return;
        var on = _focused && !HasSelectedText;
        if (on && _caretBlinkRate > 0)
        {
            var period = 1f / _caretBlinkRate;
            on = (Time.UnscaledTime - _caretShownSince) % period < period / 2;
        }
        if (bar.Enabled != on) bar.Enabled = on;
    }

    private void Measure(Text t)
    {
        var size = t.RectTransform.Rect.Size;
        if (ReferenceEquals(_measuredText, _text) && _measuredSize == size && _measuredFont == t.Font && _measuredFontSize == t.FontSize) return;
        _measuredText = _text;
        _measuredSize = size;
        _measuredFont = t.Font;
        _measuredFontSize = t.FontSize;
        _measureValid = t.Font is not null;
        if (!_measureValid) return;
        var settings = t.GetGenerationSettings(size);
        _measure.Populate(_text, settings);
        _measureScale = 1f / t.PixelsPerUnit;
    }

    private float _measureScale = 1;
    private bool _measureValid;

    // The pen x where character i starts (the end of the text for i = length), in rect units from
    // the text's pivot.
    private float CharX(int i)
    {
        var chars = _measure.Characters;
        // Without a font nothing is drawn: every gap sits at the text's pivot.
        if (!_measureValid || chars.Count == 0) return 0;
        if (i < chars.Count) return chars[i].CursorPos.X * _measureScale;
        var last = chars[^1];
        return (last.CursorPos.X + last.CharWidth) * _measureScale;
    }

    private int IndexAt(Vector2 screen, Camera? camera)
    {
        var t = TextComponent;
        if (t is null) return _text.Length;
        if (_visualsDirty) UpdateVisuals();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.RectTransform, screen, camera, out var local)) return _focus;
        for (var i = 0; i < _text.Length; i = Next(i))
        {
            var next = Next(i);
            if (local.X < (CharX(i) + CharX(next)) / 2) return i;
        }
        return _text.Length;
    }

    private static T? Alive<T>(T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;

    // ---- building -----------------------------------------------------------------------------

    /// <summary>
    /// A field of the given size under parent: a white background, a text area that clips, the
    /// value's text, a grey placeholder, the selection highlight and the caret.
    /// </summary>
    public static InputField Create(Transform? parent, Vector2 size, Font? font, int fontSize = 20, string placeholder = "")
    {
        var go = new GameObject("InputField", typeof(RectTransform), typeof(Image));
        if (parent is not null && !parent.IsDestroyed) go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        var field = go.AddComponent<InputField>();
        var area = Stretched("Text Area", go.Transform, new Vector2(8, 4));
        area.GameObject.AddComponent<RectMask2D>();
        var highlight = Centred("Selection", area, typeof(Image));
        var hint = Stretched("Placeholder", area, Vector2.Zero, typeof(Text));
        var value = Stretched("Text", area, Vector2.Zero, typeof(Text));
        var caret = Centred("Caret", area, typeof(Image));
        foreach (var t in new[] { hint.GameObject.GetComponent<Text>()!, value.GameObject.GetComponent<Text>()! })
        {
            t.Font = font;
            t.FontSize = fontSize;
            t.Alignment = TextAnchor.MiddleLeft;
            t.RaycastTarget = false;
            PrepareTextComponent(t);
        }
        var hintText = hint.GameObject.GetComponent<Text>()!;
        hintText.text = placeholder;
        hintText.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        var valueText = value.GameObject.GetComponent<Text>()!;
        valueText.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        var highlightImage = highlight.GameObject.GetComponent<Image>()!;
        highlightImage.Color = new Color(0.65f, 0.8f, 1f, 1);
        highlightImage.RaycastTarget = false;
        var caretImage = caret.GameObject.GetComponent<Image>()!;
        caretImage.RaycastTarget = false;
        caretImage.Enabled = false;
        highlightImage.Enabled = false;
        field._textComponent = valueText;
        field._placeholder = hintText;
        field._caret = caretImage;
        field._selectionHighlight = highlightImage;
        field._visualsDirty = true;
        return field;
    }

    private static RectTransform Stretched(string name, Transform parent, Vector2 inset, params Type[] components)
    {
        var rt = (RectTransform)new GameObject(name, [typeof(RectTransform), .. components]).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = inset;
        rt.OffsetMax = -inset;
        return rt;
    }

    private static RectTransform Centred(string name, Transform parent, params Type[] components)
    {
        var rt = (RectTransform)new GameObject(name, [typeof(RectTransform), .. components]).Transform;
        rt.SetParent(parent, false);
        return rt;
    }
}
