/*
 * Drives a ScrollCircle through press, move and release frames of a PointerScene and checks what
 * it shows, what it computes and which callbacks it makes. The stick helper builds the objects and
 * turns callbacks into strings in one shared list, which Take empties between steps. Errors logged
 * during a test go to a second list. The expected numbers depend on where the drag starts: that is
 * the pointer position in the frame that passes the threshold, not the press position, so most
 * tests move once to begin and again to steer.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.ui;

/// <summary>The joystick driven by real pointer events: a scripted mouse through the event system.</summary>
public sealed class ScrollCircleTests : IDisposable
{
    private readonly PointerScene _scene = new();
    private readonly List<string> _calls = new();
    private readonly List<string> _errors = new();

    /// <summary>
    /// The scene already exists here, because field initialisers run first. LuaDic is static, so it
    /// is emptied before and after each test to keep entries from leaking between them.
    /// </summary>
    public ScrollCircleTests()
    {
        MainLua.LuaDic.Clear();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        MainLua.LuaDic.Clear();
        _scene.Dispose();
    }

    /// <summary>
    /// Warnings are not collected, so an empty error list does not mean that nothing was logged.
    /// </summary>
    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) _errors.Add(text);
    }

    private static Vector2 C => PointerScene.Centre;

    /// <summary>A 600 × 400 stick area at the screen centre with a 200-wide background and a 40 × 40 thumb, both hidden.</summary>
    private (ScrollCircle Stick, RectTransform Bg, RectTransform Thumb) Stick(float radius = 0, float epsilon = 2, bool init = true)
    {
        var go = new GameObject("stick", typeof(RectTransform), typeof(Image), typeof(ScrollCircle));
        go.Transform.SetParent(_scene.Canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(600, 400);
        // The image is invisible but still takes the pointer hits; the two children below do not.
        go.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var bg = Child(go, "bg", 200);
        var thumb = Child(go, "thumb", 40);
        var stick = go.GetComponent<ScrollCircle>()!;
        if (!init) return (stick, bg, thumb);
        // Radius 0 makes the stick use half the background's width, here 200 / 2 = 100; a given
        // radius such as 50 is kept.
        stick.Init(bg.GameObject, thumb, epsilon, radius);
        stick.SetChangeCallback((x, y) => _calls.Add($"change {x:0.##},{y:0.##}"));
        stick.SetClickAction(() => _calls.Add("click"));
        stick.SetDragEndAction((seconds, travel) => _calls.Add($"end {seconds:0.##}s {travel:0.##}"));
        return (stick, bg, thumb);
    }

    /// <summary>
    /// The child starts inactive, so a test can see the drag switch it on, and it ignores raycasts,
    /// so it cannot take hits meant for the stick while it lies under the pointer.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name, float size)
    {
        var child = new GameObject(name, typeof(RectTransform), typeof(Image));
        child.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)child.Transform;
        rt.SizeDelta = new Vector2(size, size);
        child.GetComponent<Image>()!.RaycastTarget = false;
        child.SetActive(false);
        return rt;
    }

    /// <summary>
    /// Copies before clearing, so each assertion sees only the calls made since the previous Take.
    /// </summary>
    private List<string> Take()
    {
        var taken = _calls.ToList();
        _calls.Clear();
        return taken;
    }

    /// <summary>
    /// Turns the up vector by the thumb's rotation: at -90 degrees it points right, to (1, 0).
    /// </summary>
    private static Vector3 ThumbUp(RectTransform thumb) => Vector3.Transform(Vector3.UnitY, thumb.LocalRotation);

    [Fact]
    public void A_drag_shows_the_stick_clamps_the_thumb_to_the_radius_and_reports_each_new_direction_once()
    {
        var (stick, bg, thumb) = Stick();
        Assert.Equal(100f, stick.Radius);

        _scene.Press(C);
        // The drag begins once the pointer passed the drag threshold, where it is then.
        _scene.Move(C + new Vector2(12, 0));
        Assert.True(stick.IsDragging);
        Assert.True(bg.GameObject.ActiveSelf && thumb.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(12, 0), bg.AnchoredPosition);
        // Read in the frame in which the drag began, so the difference taken after the release
        // matches the seconds the stick reports.
        var dragStart = Time.GameTime;
        // The first frame of a drag always reports, (0, 0) included.
        Assert.Equal(new[] { "change 0,0" }, Take());

        // The offset from the drag start is 312 - 12 = 300, which is cut to the radius of 100, so
        // the thumb stands at 12 + 100 = 112.
        _scene.Move(C + new Vector2(312, 0));
        Assert.Equal(new Vector2(112, 0), thumb.AnchoredPosition);
        Assert.Equal(-90f, stick.ThumbAngle);
        Assert.Equal(1f, ThumbUp(thumb).X, 4);
        Assert.Equal(new[] { "change 1,0" }, Take());
        _scene.Step(3);
        Assert.Empty(Take());

        // Within Epsilon of the touch point: (0, 0) once, then nothing while it stays there.
        _scene.Move(C + new Vector2(13, 0));
        _scene.Move(C + new Vector2(13, 1));
        _scene.Step(2);
        Assert.Equal(new[] { "change 0,0" }, Take());

        // Angles count from straight up, with left positive: offset (0, 80) gives 0, and the next
        // one, (-60, 80), gives 36.87. Its length is exactly 100, so the thumb stays under the
        // pointer and the direction is (-0.6, 0.8).
        _scene.Move(C + new Vector2(12, 80));
        Assert.Equal(0f, stick.ThumbAngle);
        _scene.Move(C + new Vector2(-48, 80));
        Assert.Equal(new Vector2(-48, 80), thumb.AnchoredPosition);
        Assert.Equal(36.87f, stick.ThumbAngle, 2);
        Assert.Equal(new[] { "change 0,1", "change -0.6,0.8" }, Take());

        _scene.Step(2);
        _scene.Release(C + new Vector2(-48, 80));
        var seconds = Time.GameTime - dragStart;
        // The end reports (0, 0), then the seconds and the vertical travel; no click after a drag.
        Assert.Equal(new[] { "change 0,0", $"end {seconds:0.##}s 80" }, Take());
        Assert.False(stick.IsDragging);
        Assert.False(bg.GameObject.ActiveSelf || thumb.GameObject.ActiveSelf);
        _scene.Step(3);
        Assert.Empty(Take());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_second_drag_reports_its_first_direction_again_and_a_tap_calls_only_the_click_action()
    {
        var (stick, _, _) = Stick(radius: 50);
        Assert.Equal(50f, stick.Radius);
        _scene.Click(C);
        Assert.Equal(new[] { "click" }, Take());

        // Each drag ends by reporting (0, 0), so the same direction must be reported anew in the
        // second one. The drag starts at -15 and the pointer goes 100 down, but the travel is
        // measured on the clamped thumb: -50.
        foreach (var _ in new[] { 1, 2 })
        {
            _scene.Press(C);
            _scene.Move(C + new Vector2(0, -15));
            _scene.Move(C + new Vector2(0, -115));
            _scene.Release(C + new Vector2(0, -115));
        }
        var calls = Take();
        Assert.Equal(2, calls.Count(c => c == "change 0,-1"));
        Assert.Equal(2, calls.Count(c => c.StartsWith("end ", StringComparison.Ordinal) && c.EndsWith(" -50", StringComparison.Ordinal)));
        Assert.DoesNotContain("click", calls);
        // The angle of the last direction is still readable after the release.
        Assert.Equal(180f, stick.ThumbAngle);
    }

    [Fact]
    public void A_stick_without_objects_or_radius_is_logged_and_drags_without_failing()
    {
        var (stick, _, _) = Stick(init: false);
        // Init with no objects, a NaN epsilon and no radius logs three errors and uses the
        // fallback radius, as there is no background to measure.
        stick.Init(null, null, float.NaN, 0);
        Assert.Equal(ScrollCircle.FallbackRadius, stick.Radius);
        Assert.Equal(3, _errors.Count);
        // Cleared so that the last assertion covers the drag alone.
        _errors.Clear();

        _scene.Press(C);
        _scene.Move(C + new Vector2(40, 30));
        _scene.Move(C + new Vector2(80, 60));
        Assert.True(stick.IsDragging);
        // The offset is (80 - 40, 60 - 30) = (40, 30) with length 50, hence (0.8, 0.6).
        Assert.Equal(0.8f, stick.Direction.X, 5);
        Assert.Equal(0.6f, stick.Direction.Y, 5);
        _scene.Release(C + new Vector2(80, 60));
        Assert.False(stick.IsDragging);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_drag_still_ends_with_the_next_callback()
    {
        var (stick, _, _) = Stick(radius: 50);
        // Replaces only the change callback; the end action from the helper stays and shows that
        // the drag was finished despite the exceptions.
        stick.SetChangeCallback((_, _) => throw new InvalidOperationException("change failed"));

        _scene.Press(C);
        _scene.Move(C + new Vector2(0, 15));
        _scene.Move(C + new Vector2(0, 115));
        Assert.True(stick.IsDragging);
        _scene.Release(C + new Vector2(0, 115));

        Assert.False(stick.IsDragging);
        Assert.Contains(_errors, e => e.Contains("change failed", StringComparison.Ordinal));
        Assert.Single(Take(), c => c.StartsWith("end ", StringComparison.Ordinal) && c.EndsWith(" 50", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stick_set_up_by_its_fields_without_Init_reports_the_first_frame_of_a_drag_too()
    {
        // Init is skipped, so the fields alone must be enough for the first (0, 0) report and for
        // clamping.
        var (stick, bg, thumb) = Stick(init: false);
        stick.GoBg = bg.GameObject;
        stick.Radius = 50;
        stick.Content = thumb;
        stick.SetChangeCallback((x, y) => _calls.Add($"change {x:0.##},{y:0.##}"));

        _scene.Press(C);
        _scene.Move(C + new Vector2(0, 12));
        _scene.Move(C + new Vector2(0, 112));
        Assert.Equal(new[] { "change 0,0", "change 0,1" }, Take());
        // The drag starts at 12 and the 100 units of movement are cut to 50: 12 + 50 = 62.
        Assert.Equal(new Vector2(0, 62), thumb.AnchoredPosition);
    }

    [Fact]
    public void Scripts_set_up_the_stick_with_Lua_callbacks_and_read_its_fields()
    {
        var (stick, bg, thumb) = Stick(init: false);
        using var s = new ScriptHost();
        s["stick"] = stick;
        s["bg"] = bg.GameObject;
        s["thumb"] = thumb;
        // The script collects the calls in a Lua table, which is joined and read only after the
        // drag. Writing Epsilon at the end checks that a script can set the property as well as
        // read it.
        s.Run("""
            calls = {}
            stick:Init(bg, thumb, 3, 0)
            stick:SetChangeCallback(function(x, y) calls[#calls + 1] = string.format('change %g,%g', x, y) end)
            stick:SetClickAction(function() calls[#calls + 1] = 'click' end)
            stick:SetDragEndAction(function(t, dy) calls[#calls + 1] = string.format('end %g', dy) end)
            radius, epsilon, dragging = stick.Radius, stick.Epsilon, stick.IsDragging
            stick.Epsilon = 4
            """);
        // Converted first, so the comparison does not depend on which numeric type the host
        // returns.
        Assert.Equal(100.0, Convert.ToDouble(s["radius"]));
        Assert.Equal(3.0, Convert.ToDouble(s["epsilon"]));
        Assert.Equal(false, s["dragging"]);
        Assert.Equal(4f, stick.Epsilon);

        _scene.Click(C);
        _scene.Press(C);
        _scene.Move(C + new Vector2(0, 20));
        _scene.Move(C + new Vector2(0, 60));
        s.Run("during = stick.IsDragging");
        _scene.Release(C + new Vector2(0, 60));
        s.Run("all = table.concat(calls, ';')");
        Assert.Equal(true, s["during"]);
        // The drag starts at 20 and ends at 60, inside the radius of 100, so the travel is the
        // full 40.
        Assert.Equal("click;change 0,0;change 0,1;change 0,0;end 40", s["all"]);
    }
}
