/*
 * Checks which objects receive pointer, drag, scroll, touch and selection events, and in which
 * order. Simulated input is queued on the UiHarness and dispatched by Step; EventRecorder and
 * ClickOnly components then write what they receive to the shared EventRecorder.Log, which the
 * tests compare with an expected sequence. That log is static, so tests that read it clear it
 * first, either through Scene or by hand. Positions given to Screen are offsets from the centre of
 * the canvas.
 */
using System.Numerics;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.Tests.UI;

public class EventDispatchTests
{
    /// <summary>
    /// Places A over x -150 to -50 and B over 50 to 150, with a gap between them, both recording.
    /// Names passed in limit what is logged, not what is handled: the recorders still take part in
    /// the other events. The static lists are cleared first because they outlive a test, and the
    /// closing step makes the new objects ready to be hit.
    /// </summary>
    private static (UiHarness h, RectTransform a, RectTransform b) Scene(params string[] only)
    {
        var h = new UiHarness();
        EventRecorder.Log.Clear();
        EventRecorder.Clicks.Clear();
        EventRecorder.ClickTimes.Clear();
        var a = UiHarness.Rect("A", h.Root, new Vector2(-100, 0), new Vector2(100, 100), typeof(Image), typeof(EventRecorder));
        var b = UiHarness.Rect("B", h.Root, new Vector2(100, 0), new Vector2(100, 100), typeof(Image), typeof(EventRecorder));
        if (only.Length > 0)
        {
            a.GameObject.GetComponent<EventRecorder>()!.Only = new HashSet<string>(only);
            b.GameObject.GetComponent<EventRecorder>()!.Only = new HashSet<string>(only);
        }
        h.Step();
        return (h, a, b);
    }

    /// <summary>
    /// Leaves out selection entries, which a press also causes and which repeat each frame while an
    /// object stays selected.
    /// </summary>
    private static List<string> Pointer() =>
        EventRecorder.Log.Where(e => !e.EndsWith("updateSelected") && !e.EndsWith("select") && !e.EndsWith("deselect")).ToList();

    [Fact]
    public void Click_sends_down_up_click_to_the_pressed_object()
    {
        var (h, _, _) = Scene();
        var at = h.Screen(new Vector2(-100, 0));
        // Moving there a frame earlier puts the enter before the down. When a press also moves the
        // pointer, as in the drag test, the enter comes after the down.
        h.Input.MoveMouse(at);
        h.Step();
        h.Click(at);
        Assert.Equal(new[] { "A:enter", "A:down", "A:potential", "A:up", "A:click1" }, Pointer());
        var click = EventRecorder.Clicks.Single();
        Assert.Equal(at, click.Position);
        Assert.Equal(at, click.PressPosition);
        Assert.Equal(PointerEventData.InputButton.Left, click.Button);
        Assert.Null(click.PressEventCamera);
    }

    [Fact]
    public void Press_and_release_on_different_objects_is_no_click()
    {
        var (h, _, _) = Scene("down", "up", "click1");
        h.Input.Press(h.Screen(new Vector2(-100, 0)));
        h.Step();
        // The release moves the pointer to B in the same frame. The up still goes to A, which took
        // the press, and B receives neither an up nor a click.
        h.Input.Release(h.Screen(new Vector2(100, 0)));
        h.Step();
        Assert.Equal(new[] { "A:down", "A:up" }, EventRecorder.Log);
    }

    [Fact]
    public void Click_counts_up_while_clicks_follow_within_three_tenths_of_a_second()
    {
        var (h, _, _) = Scene("click1", "click2", "click3");
        var at = h.Screen(new Vector2(-100, 0));
        h.Click(at);
        // Click takes two frames, one for the press and one for the release, so three more make
        // five between presses. That is inside the limit and counts as 2; the pause of 30 frames
        // afterwards starts again at 1.
        h.Step(3);   // 5 frames after the first press: 0.083 s
        h.Click(at);
        h.Step(30);  // half a second later
        h.Click(at);
        Assert.Equal(new[] { "A:click1", "A:click2", "A:click1" }, EventRecorder.Log);
        var times = EventRecorder.ClickTimes.ToArray();
        Assert.Equal(5 * UiHarness.Dt, times[1] - times[0], 4);
        // Click time is unscaled: a paused game still tells double clicks.
        Time.TimeScale = 0;
        // Half a second of unscaled time makes the next click a first one and the one after it a
        // second. If the clock stood still with the time scale, they would count as 2 and 3, and
        // the last entry would be click3.
        h.Step(30);
        h.Click(at);
        h.Click(at);
        Assert.Equal("A:click2", EventRecorder.Log[^1]);
        Assert.True(EventRecorder.ClickTimes[^1] > times[2]);
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_release_runs_up_click_drop_end_drag()
    {
        var (h, a, _) = Scene();
        var start = h.Screen(new Vector2(-100, 0));
        h.Input.Press(start);
        h.Step();
        // Six pixels are too few to start a drag and twelve are enough. The frame that starts it
        // sends both begin and drag.
        h.Input.MoveMouse(start + new Vector2(6, 0));
        h.Step();
        Assert.DoesNotContain("A:begin", EventRecorder.Log);
        h.Input.MoveMouse(start + new Vector2(12, 0));
        h.Step();
        h.Input.MoveMouse(start + new Vector2(20, 0));
        h.Step();
        // The release is at the last drag position, so no further drag is sent. A took the press
        // as well as the drag and is still under the pointer, so it gets the click and also the
        // drop of itself.
        h.Input.Release(start + new Vector2(20, 0));
        h.Step();
        Assert.Equal(new[]
        {
            "A:down", "A:potential", "A:enter", "A:begin", "A:drag", "A:drag",
            "A:up", "A:click1", "A:drop(A)", "A:end",
        }, Pointer());
        Assert.NotNull(a);
    }

    [Fact]
    public void Dropping_on_another_object_sends_drop_there_and_no_click()
    {
        var (h, _, _) = Scene("down", "up", "click1", "begin", "drop(A)", "end");
        var start = h.Screen(new Vector2(-100, 0));
        h.Input.Press(start);
        h.Step();
        // This point lies in the gap between A and B: the drag begins with nothing under the
        // pointer and only then reaches B.
        h.Input.MoveMouse(h.Screen(new Vector2(0, 0)));
        h.Step();
        h.Input.MoveMouse(h.Screen(new Vector2(100, 0)));
        h.Step();
        h.Input.ReleaseMouse();
        h.Step();
        // The up and the end go to A, where the press and drag began. Only the drop goes to B, and
        // it names A as the dragged object.
        Assert.Equal(new[] { "A:down", "A:begin", "A:up", "B:drop(A)", "A:end" }, EventRecorder.Log);
    }

    [Fact]
    public void A_drag_taking_over_from_a_pressed_child_releases_the_child_first()
    {
        var h = new UiHarness();
        EventRecorder.Log.Clear();
        var list = UiHarness.Rect("list", h.Root, Vector2.Zero, new Vector2(300, 300), typeof(Image), typeof(EventRecorder));
        list.GameObject.GetComponent<EventRecorder>()!.Only = new HashSet<string> { "begin", "drag", "end", "click1" };
        // The item has no drag handler, so the drag goes to the list above it. ClickOnly does not
        // filter what it logs, so a click on the item would show up as an extra entry.
        var item = UiHarness.Rect("item", list, Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(ClickOnly));
        h.Step();
        h.Input.Press(h.Screen(Vector2.Zero));
        h.Step();
        h.Input.MoveMouse(h.Screen(new Vector2(0, 30)));
        h.Step();
        h.Input.ReleaseMouse();
        h.Step();
        // The item took the press (it handles clicks); the list's drag took over, so no click at all.
        Assert.Equal(new[] { "list:begin", "list:drag", "list:end" }, EventRecorder.Log);
        Assert.NotNull(item);
    }

    [Fact]
    public void Events_go_to_every_handler_on_the_nearest_handling_object()
    {
        var h = new UiHarness();
        EventRecorder.Log.Clear();
        var parent = UiHarness.Rect("parent", h.Root, Vector2.Zero, new Vector2(300, 300), typeof(Image), typeof(ClickOnly));
        var grand = parent.Parent!;
        var child = UiHarness.Rect("child", parent, Vector2.Zero, new Vector2(100, 100), typeof(Image));
        var deep = UiHarness.Rect("deep", child, Vector2.Zero, new Vector2(50, 50), typeof(Image));
        parent.GameObject.AddComponent<ClickOnly>();
        h.Step();
        h.Click(h.Screen(Vector2.Zero));
        // The pointer is over deep, but neither deep nor child handles clicks, so the event climbs
        // to parent, where both ClickOnly components get it.
        Assert.Equal(new[] { "parent:clickOnly", "parent:clickOnly" }, EventRecorder.Log);

        // A nearer handler takes it; a disabled one does not count.
        var near = child.GameObject.AddComponent<ClickOnly>();
        EventRecorder.Log.Clear();
        h.Click(h.Screen(Vector2.Zero));
        Assert.Equal(new[] { "child:clickOnly" }, EventRecorder.Log);
        near.Enabled = false;
        EventRecorder.Log.Clear();
        h.Click(h.Screen(Vector2.Zero));
        Assert.Equal(2, EventRecorder.Log.Count(e => e == "parent:clickOnly"));
        Assert.NotNull(deep);
        Assert.NotNull(grand);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_up_to_the_common_parent()
    {
        var h = new UiHarness();
        EventRecorder.Log.Clear();
        var panel = UiHarness.Rect("panel", h.Root, Vector2.Zero, new Vector2(400, 200), typeof(Image), typeof(EventRecorder));
        var left = UiHarness.Rect("left", panel, new Vector2(-100, 0), new Vector2(100, 100), typeof(Image), typeof(EventRecorder));
        var right = UiHarness.Rect("right", panel, new Vector2(100, 0), new Vector2(100, 100), typeof(Image), typeof(EventRecorder));
        foreach (var r in new[] { panel, left, right })
            r.GameObject.GetComponent<EventRecorder>()!.Only = new HashSet<string> { "enter", "exit" };
        h.Step();
        // Entering left also enters panel, from the inner object outwards. Moving from left to
        // right stays within panel, so panel gets neither exit nor enter. The last point, at 300,
        // is beyond panel's edge at 200, so right and panel are both left, again innermost first.
        h.Input.MoveMouse(h.Screen(new Vector2(-100, 0)));
        h.Step();
        h.Input.MoveMouse(h.Screen(new Vector2(100, 0)));
        h.Step();
        h.Input.MoveMouse(h.Screen(new Vector2(300, 0)));
        h.Step();
        Assert.Equal(new[] { "left:enter", "panel:enter", "left:exit", "right:enter", "right:exit", "panel:exit" }, EventRecorder.Log);
    }

    [Fact]
    public void Hits_include_transparent_targets_but_not_non_targets()
    {
        var h = new UiHarness();
        var back = UiHarness.Rect("back", h.Root, Vector2.Zero, new Vector2(200, 200), typeof(Image));
        // Full transparency does not keep a graphic from being hit. The later sibling lies on top,
        // so glass comes before back and has the greater depth, while label, which is above both,
        // is skipped for its RaycastTarget.
        var glass = UiHarness.Rect("glass", h.Root, Vector2.Zero, new Vector2(200, 200), typeof(Image));
        glass.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var label = UiHarness.Rect("label", h.Root, Vector2.Zero, new Vector2(200, 200), typeof(Image));
        label.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        h.Step();
        var hits = h.EventSystem.RaycastAll(h.Screen(Vector2.Zero));
        Assert.Equal(new[] { "glass", "back" }, hits.Select(r => r.GameObject!.Name));
        Assert.True(hits[0].Depth > hits[1].Depth);
        back.GameObject.SetActive(false);
        h.Step();
        Assert.Equal(new[] { "glass" }, h.EventSystem.RaycastAll(h.Screen(Vector2.Zero)).Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler()
    {
        var (h, _, _) = Scene("scroll(1)", "scroll(-2)");
        h.Input.MoveMouse(h.Screen(new Vector2(100, 0)));
        h.Input.Scroll(new Vector2(0, 1));
        h.Step();
        h.Input.Scroll(new Vector2(0, -2));
        h.Step();
        // If the scroll amount carried over into the next frame, this extra step would log a
        // second scroll(-2).
        h.Step();
        Assert.Equal(new[] { "B:scroll(1)", "B:scroll(-2)" }, EventRecorder.Log);
    }

    [Fact]
    public void Pressing_selects_the_nearest_select_handler_and_selection_gets_updates()
    {
        var (h, _, _) = Scene("select", "deselect", "updateSelected", "submit", "cancel");
        var es = h.EventSystem;
        h.Click(h.Screen(new Vector2(-100, 0)));
        Assert.Equal("A", es.CurrentSelectedGameObject?.Name);
        Assert.Equal("A:select", EventRecorder.Log[0]);
        var updates = EventRecorder.Log.Count(e => e == "A:updateSelected");
        h.Step(3);
        // The selected object gets exactly one update per frame.
        Assert.Equal(updates + 3, EventRecorder.Log.Count(e => e == "A:updateSelected"));

        EventRecorder.Log.Clear();
        h.Input.Press(h.Screen(new Vector2(100, 0)));
        h.Step();
        // The update is sent before the pointer is handled, so A still gets one in the very frame
        // in which it loses the selection.
        Assert.Equal(new[] { "A:updateSelected", "A:deselect", "B:select" }, EventRecorder.Log);
        // No step follows here: the release is handled together with the Return key below, and the
        // filter hides its up event.
        h.Input.ReleaseMouse();

        EventRecorder.Log.Clear();
        h.Input.TapKey(KeyCode.Return);
        h.Step();
        h.Input.TapKey(KeyCode.Escape);
        h.Step();
        Assert.Equal(new[] { "B:updateSelected", "B:submit", "B:updateSelected", "B:cancel" }, EventRecorder.Log);

        // Pressing empty space deselects.
        EventRecorder.Log.Clear();
        // At y = 250 the pointer is well above A and B, which end at y = 50.
        h.Click(h.Screen(new Vector2(0, 250)));
        Assert.Null(es.CurrentSelectedGameObject);
        Assert.Contains("B:deselect", EventRecorder.Log);
    }

    [Fact]
    public void Touches_drive_the_same_events_and_exit_on_release()
    {
        var (h, _, _) = Scene("enter", "exit", "down", "up", "click1", "begin", "drag", "end");
        var at = h.Screen(new Vector2(-100, 0));
        h.Input.BeginTouch(3, at);
        h.Step();
        h.Input.EndTouch(3);
        h.Step();
        // Unlike the mouse, a touch sends its enter before the down, and lifting the finger sends
        // an exit because nothing points at A any more.
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click1", "A:exit" }, EventRecorder.Log);

        EventRecorder.Log.Clear();
        h.Input.BeginTouch(4, at);
        h.Step();
        h.Input.MoveTouch(4, at + new Vector2(0, 30));
        h.Step();
        // GetTouch takes a position in the list of current touches, not the finger id, which is 4
        // here.
        Assert.Equal(new Vector2(0, 30), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        h.Input.MoveTouch(4, at + new Vector2(0, 40));
        h.Step();
        h.Input.EndTouch(4);
        h.Step();
        // The finger ends 40 above the middle of A, still inside its half height of 50, so the
        // click is sent despite the drag. It is a first click again, although it follows finger
        // 3's within a few frames.
        Assert.Equal(new[] { "A:enter", "A:down", "A:begin", "A:drag", "A:drag", "A:up", "A:click1", "A:end", "A:exit" }, EventRecorder.Log);
        h.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_dispatch_goes_on()
    {
        var h = new UiHarness();
        var thrower = UiHarness.Rect("thrower", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(Button));
        var clicks = 0;
        var button = thrower.GameObject.GetComponent<Button>()!;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Exception) errors.Add(text); }
        // The log event is static, so the handler has to come off again even when an assertion or
        // a step throws; otherwise it would go on collecting messages from later tests.
        Debug.LogMessageReceived += OnLog;
        try
        {
            h.Step();
            h.Click(h.Screen(Vector2.Zero));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        // The second listener runs although the first one threw, and the exception ends up in the
        // log instead of stopping the step.
        Assert.Equal(1, clicks);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Event_trigger_runs_its_entries_for_their_kinds()
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("t", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(EventTrigger));
        var trigger = rt.GameObject.GetComponent<EventTrigger>()!;
        var seen = new List<string>();
        var down = new EventTrigger.Entry { EventId = EventTriggerType.PointerDown };
        down.Callback.AddListener(d => seen.Add("down:" + ((PointerEventData)d).ClickCount));
        var click = new EventTrigger.Entry { EventId = EventTriggerType.PointerClick };
        click.Callback.AddListener(_ => seen.Add("click"));
        trigger.Triggers.Add(down);
        trigger.Triggers.Add(click);
        h.Step();
        h.Click(h.Screen(Vector2.Zero));
        // The press is sent before the click count goes up, so the down entry still reads 0.
        Assert.Equal(new[] { "down:0", "click" }, seen);
        // The press also selects the object, although no entry for selection was added.
        Assert.Equal(rt.GameObject, h.EventSystem.CurrentSelectedGameObject);
    }
}
