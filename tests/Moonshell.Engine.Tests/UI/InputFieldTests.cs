/*
 * Exercises a single-line text field from the user's side: focus, typing, caret movement,
 * selection, clipboard, length limit, submit, key repeat and scrolling. The constructor builds a
 * harness with one field and records its change and submit events, plus log messages above the
 * plain level. Tests queue scripted input and step the harness, since input takes effect only when
 * a frame runs; Focus, Type, Tap and Run wrap that pattern. A test must focus the field before
 * typing, and then checks the value, caret, selection and recorded lists.
 */
using System.Numerics;
using Moonshell.Engine.Tests.UI.Text;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.Tests.UI;

/// <summary>The input field driven by scripted pointer, keys and typed text through the event system.</summary>
public sealed class InputFieldTests : IDisposable
{
    private readonly UiHarness _h = new();
    private readonly InputField _field;
    private readonly List<string> _changes = new();
    private readonly List<string> _submits = new();
    private readonly List<string> _warnings = new();

    // The field is 300 × 40 at the screen centre.
    private static readonly Vector2 Centre = new(400, 300);

    public InputFieldTests()
    {
        // An in-memory clipboard keeps the tests off the system one and lets them set and read its
        // text directly.
        Clipboard.Backend = new MemoryClipboard();
        // A font of its own: a missing glyph is reported once per font, so a shared one would carry what
        // other tests drew before this one.
        _field = InputField.Create(_h.Root, new Vector2(300, 40), TestFonts.NewCjk(), 20, "say something");
        _field.OnValueChanged.AddListener(v => _changes.Add(v));
        _field.OnSubmit.AddListener(v => _submits.Add(v));
        Debug.LogMessageReceived += OnLog;
        _h.Step();
    }

    /// <summary>
    /// The log event is static, so a handler left attached would keep this instance alive and go on
    /// recording messages from later tests.
    /// </summary>
    public void Dispose() => Debug.LogMessageReceived -= OnLog;

    private void OnLog(string text, string stack, LogType type)
    {
        // Errors and exceptions are recorded along with warnings, so an empty list means that none
        // of them was logged.
        if (type != LogType.Log) _warnings.Add(text);
    }

    /// <summary>
    /// Press and release fall in separate frames, as in a real click. The click also places the
    /// caret, so a test that needs a certain caret position must set it afterwards.
    /// </summary>
    private void Focus()
    {
        _h.Input.Press(Centre);
        _h.Step();
        _h.Input.Release(Centre);
        _h.Step();
        Assert.True(_field.IsFocused);
    }

    private void Type(string text)
    {
        _h.Input.TypeText(text);
        _h.Step();
    }

    /// <summary>
    /// Modifiers go down before the key in the same frame and are let go only after that frame has
    /// run, so the field sees them held. The second step processes their release, so the next tap
    /// starts without them.
    /// </summary>
    private void Tap(KeyCode key, params KeyCode[] held)
    {
        foreach (var k in held) _h.Input.PressKey(k);
        _h.Input.TapKey(key);
        _h.Step();
        foreach (var k in held) _h.Input.ReleaseKey(k);
        _h.Step();
    }

    /// <summary>Runs a list of edits: "t:xyz" types, "L" "R" "H" "E" "B" "D" are the arrows, Home, End, Backspace, Delete; a prefix "S" holds Shift, "C" Ctrl.</summary>
    private void Run(string ops)
    {
        // Operations are split at spaces, so text typed with "t:" can't contain one.
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op.StartsWith("t:", StringComparison.Ordinal))
            {
                Type(op[2..]);
                continue;
            }
            var held = new List<KeyCode>();
            var name = op;
            // Prefixes are peeled off while more than one letter is left, so the last letter is
            // the key: "SE" is Shift with End, and "CA" is Ctrl with A.
            while (name.Length > 1 && name[0] is 'S' or 'C')
            {
                held.Add(name[0] == 'S' ? KeyCode.LeftShift : KeyCode.LeftControl);
                name = name[1..];
            }
            var key = name switch
            {
                "L" => KeyCode.LeftArrow,
                "R" => KeyCode.RightArrow,
                "H" => KeyCode.Home,
                "E" => KeyCode.End,
                "B" => KeyCode.Backspace,
                "D" => KeyCode.Delete,
                "A" => KeyCode.A,
                _ => throw new ArgumentException("unknown op " + op),
            };
            Tap(key, held.ToArray());
        }
    }

    [Fact]
    public void Typed_text_in_any_script_goes_in_at_the_caret_in_order_and_the_placeholder_hides()
    {
        var placeholder = _field.Placeholder!;
        Assert.True(placeholder.Enabled);
        Focus();
        Type("ab");
        Type("c 你好");
        Type("😀!");

        Assert.Equal("abc 你好😀!", _field.text);
        // Positions count UTF-16 units, so the emoji takes two and the caret ends at 9.
        Assert.Equal(_field.text.Length, _field.CaretPosition);
        // Each batch of typed text raises one change event carrying the whole value, not one per
        // character.
        Assert.Equal(new[] { "ab", "abc 你好", "abc 你好😀!" }, _changes);
        Assert.False(placeholder.Enabled);
        Assert.Equal("abc 你好😀!", _field.TextComponent!.text);

        // The caret stands after the last character drawn.
        _h.Step();
        // The last entry of the list lies past the text, so the last drawn character is at ^2.
        // Generator positions are in pixels and are divided by PixelsPerUnit to compare with
        // CaretX.
        var glyphs = _field.TextComponent.CachedTextGenerator.Characters;
        var end = (glyphs[^2].CursorPos.X + glyphs[^2].CharWidth) / _field.TextComponent.PixelsPerUnit;
        Assert.InRange(_field.CaretX, end - 0.5f, end + 0.5f);
        Assert.True(_field.Caret!.Enabled);

        // Home, then Shift+End, selects the whole text, and Backspace deletes it; the empty value
        // brings the placeholder back.
        Run("H SE B");
        Assert.Equal("", _field.text);
        Assert.True(placeholder.Enabled);
        // The font has no emoji: it is drawn as a box, said once; nothing else went wrong.
        Assert.Equal(new[] { "font 'wqy-microhei': no glyph for U+1F600 '😀' in it or its fallbacks; drawn as a box" }, _warnings);
    }

    /// <summary>
    /// The caret starts at the end of the value. In "L L B" it goes from 11 to 9 and Backspace
    /// removes the "r" at 8. Plain Left on a selection collapses it to its left end, 8, without a
    /// further step. Ctrl+Right from 0 stops at 5, the end of the word, while Ctrl+Left from 11
    /// stops at 6, its start. An emoji is crossed or deleted as one character though it takes two
    /// positions. In "你好世界" Ctrl+Left moves by one character, 4 to 3, so Backspace removes "世".
    /// </summary>
    public static TheoryData<string, string, string, int, string> Edits => new()
    {
        // start value, edits, value, caret, selected text
        { "hello world", "B", "hello worl", 10, "" },
        { "hello world", "L L B", "hello wold", 8, "" },
        { "hello world", "H D R t:_", "e_llo world", 2, "" },
        { "hello world", "H SR SR SR", "hello world", 3, "hel" },
        { "hello world", "H SR SR SR t:J", "Jlo world", 1, "" },
        { "hello world", "SL SL SL L", "hello world", 8, "" },
        { "hello world", "CL", "hello world", 6, "" },
        { "hello world", "CL CL CR", "hello world", 5, "" },
        { "hello world", "CB", "hello ", 6, "" },
        { "hello world", "H CD", " world", 0, "" },
        { "hello world", "CA", "hello world", 11, "hello world" },
        { "hello world", "CA t:x", "x", 1, "" },
        { "hello world", "SH D", "", 0, "" },
        { "a😀b", "L B", "ab", 1, "" },
        { "a😀b", "L L", "a😀b", 1, "" },
        { "a😀b", "H R SR", "a😀b", 3, "😀" },
        { "你好世界", "CL B", "你好界", 2, "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_move_select_and_delete_by_characters_and_words(string start, string edits, string value, int caret, string selected)
    {
        _field.text = start;
        Focus();
        // Set after focusing, because the click in Focus puts the caret wherever the pointer hits
        // the text.
        _field.CaretPosition = start.Length;
        Run(edits);

        Assert.Equal(value, _field.text);
        Assert.Equal(caret, _field.CaretPosition);
        Assert.Equal(selected, _field.SelectedText);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_a_pasted_line_break_becomes_a_space()
    {
        _field.text = "name";
        Focus();
        Tap(KeyCode.A, KeyCode.LeftControl);
        Tap(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("name", Clipboard.Text);
        // End drops the selection, so the paste is added after "name" instead of replacing it.
        Tap(KeyCode.End);
        Tap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("namename", _field.text);

        Tap(KeyCode.A, KeyCode.LeftControl);
        Tap(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("", _field.text);
        Assert.Equal("namename", Clipboard.Text);

        // The line break pair becomes a single space, the tab becomes a space too, and the bell
        // character is dropped. The right Ctrl key is used here to show that either one works.
        Clipboard.Text = "two\r\nlines\tand\u0007bell";
        Tap(KeyCode.V, KeyCode.RightControl);
        Assert.Equal("two lines andbell", _field.text);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_limit_keeps_the_first_characters_of_a_huge_paste_with_one_warning()
    {
        _field.CharacterLimit = 12;
        Focus();
        Type("hi ");
        // 100,000 characters are pasted into a field that already holds three, so just nine of
        // them fit under the limit of 12.
        Clipboard.Text = new string('x', 99_998) + "你好";
        Tap(KeyCode.V, KeyCode.LeftControl);

        Assert.Equal("hi " + new string('x', 9), _field.text);
        Assert.Single(_warnings);
        Assert.Contains("the rest is dropped", _warnings[0]);
        Type("more");
        Assert.Equal(12, _field.text.Length);

        // A surrogate pair is never split at the limit; a value set longer is cut too.
        _field.CharacterLimit = 4;
        Assert.Equal("hi x", _field.text);
        // The value is 5 UTF-16 units long. A cut at 4 would keep half of the emoji, so the whole
        // pair goes and 3 units remain.
        _field.text = "abc😀";
        Assert.Equal("abc", _field.text);
    }

    [Fact]
    public void Return_submits_the_value_and_keeps_the_focus_and_Escape_lets_go()
    {
        // Counts clicks on a second button, which must stay at 0: the submit keys belong to the
        // focused field and must not trigger another control.
        var submitted = 0;
        var other = UiHarness.Rect("other", _h.Root, new Vector2(0, -200), new Vector2(100, 40), typeof(Image), typeof(Button));
        other.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => submitted++);
        Focus();
        Type("hello");
        Tap(KeyCode.Return);
        Tap(KeyCode.KeypadEnter);

        Assert.Equal(new[] { "hello", "hello" }, _submits);
        Assert.True(_field.IsFocused);
        Assert.Equal(0, submitted);

        Tap(KeyCode.Escape);
        Assert.False(_field.IsFocused);
        Assert.Null(_h.EventSystem.CurrentSelectedGameObject);
        // With nothing selected the typed text has no receiver, so the value stays "hello".
        Type("ignored");
        Assert.Equal("hello", _field.text);
        Assert.False(_field.Caret!.Enabled);
    }

    [Fact]
    public void A_held_backspace_repeats_after_half_a_second()
    {
        _field.text = new string('a', 40);
        Focus();
        _h.Input.PressKey(KeyCode.Backspace);
        _h.Step();
        Assert.Equal(39, _field.text.Length);
        // 30 frames after the press, just short of the repeat delay, only the first deletion has
        // happened.
        _h.Step(29);
        Assert.Equal(39, _field.text.Length);
        _h.Step(31);
        _h.Input.ReleaseKey(KeyCode.Backspace);
        // With the key released, these frames must delete nothing more.
        _h.Step(10);
        // Repeats at 0.5 s, then every 0.05 s up to one second held.
        var deleted = 40 - _field.text.Length;
        // One deletion at the press and eleven repeats from 0.5 to 1.0 s make 12; the range allows
        // one either way for frame rounding.
        Assert.InRange(deleted, 11, 13);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view_and_a_press_puts_the_caret_at_the_nearest_gap()
    {
        Focus();
        Type(new string('m', 60));
        _h.Step();
        // The text's parent is the visible window. CaretX is measured from its centre, so half its
        // width is the right edge and minus half the left.
        var half = ((RectTransform)_field.TextComponent!.Transform.Parent!).Rect.Width / 2;
        Assert.InRange(_field.CaretX, half - 1, half + 0.01f);
        // The text itself is shifted left to bring its end into view; Home below returns it to 0.
        Assert.True(_field.TextComponent.RectTransform.AnchoredPosition.X < -100);

        Tap(KeyCode.Home);
        _h.Step();
        Assert.Equal(-half, _field.CaretX, 2);
        Assert.Equal(0f, _field.TextComponent.RectTransform.AnchoredPosition.X);

        // A press a little right of the start of the third "m" puts the caret before it.
        _field.text = "mmmm";
        // The new text must be laid out before its character positions are read.
        _h.Step();
        // The distance between two neighbouring characters gives the width of one "m" in units, so
        // the test doesn't depend on the font's metrics.
        var m = _field.TextComponent.CachedTextGenerator.Characters[1].CursorPos.X / _field.TextComponent.PixelsPerUnit
                - _field.TextComponent.CachedTextGenerator.Characters[0].CursorPos.X / _field.TextComponent.PixelsPerUnit;
        // 2.3 widths from the left edge is nearer to gap 2 than to gap 3, so the caret is expected
        // at 2.
        var at = new Vector2(Centre.X - half + 2 * m + m * 0.3f, Centre.Y);
        _h.Input.Press(at);
        _h.Step();
        _h.Input.Release(at);
        _h.Step();
        Assert.Equal(2, _field.CaretPosition);

        // Dragging selects from the press to the pointer.
        _h.Input.Press(at);
        _h.Step();
        // Two more widths lead to 4.3, past the end of the four letters, so the selection runs
        // from 2 to 4.
        _h.Input.MoveMouse(at + new Vector2(2 * m, 0));
        _h.Step();
        _h.Input.MoveMouse(at + new Vector2(2 * m + 20, 0));
        _h.Step();
        _h.Input.Release(at + new Vector2(2 * m + 20, 0));
        _h.Step();
        Assert.Equal("mm", _field.SelectedText);
        Assert.True(_field.SelectionHighlight!.Enabled);
    }

    [Fact]
    public void Pressing_elsewhere_takes_the_focus_away_and_a_non_interactable_field_takes_none()
    {
        Focus();
        // The field covers x 250 to 550 and y 280 to 320, so this point is well outside it.
        _h.Input.Press(new Vector2(50, 50));
        _h.Step();
        _h.Input.Release(new Vector2(50, 50));
        _h.Step();
        Assert.False(_field.IsFocused);

        _field.Interactable = false;
        _h.Input.Press(Centre);
        _h.Step();
        _h.Input.Release(Centre);
        _h.Step();
        Assert.False(_field.IsFocused);
        // Activation from code is refused as well, not just the pointer press.
        _field.ActivateInputField();
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void A_field_without_a_font_still_edits_its_value()
    {
        // Both fields sit at the centre, so the first is switched off to let the press reach the
        // bare one. Focus can't be used here, as it checks the first field.
        _field.GameObject.SetActive(false);
        var bare = InputField.Create(_h.Root, new Vector2(300, 40), null);
        _h.Step();
        _h.Input.Press(Centre);
        _h.Step();
        _h.Input.Release(Centre);
        _h.Step();
        Assert.True(bare.IsFocused);
        Type("abc");
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.Backspace);
        _h.Step(3);

        // Left moves the caret from 3 to 2, and Backspace then removes the "b" before it.
        Assert.Equal("ac", bare.text);
        Assert.Equal(1, bare.CaretPosition);
        // Without a font there are no character positions to measure, so the caret stays at 0
        // while the value is still edited.
        Assert.Equal(0f, bare.CaretX);
        Assert.Empty(_warnings);
    }
}
