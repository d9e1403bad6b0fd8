/*
 * Drives ClickHandler with presses and releases from a PointerScene and checks when clicks, double
 * clicks and sounds arrive. A test fetches the handler with ClickHandler.Get, gives it callbacks
 * and clicks the button; the scene records the sounds, and its Log shows their order among the
 * callbacks' own entries. Without a double-click callback a click is answered at once. With one it
 * is held back for 0.25 s of game time, so those tests must step or wait before they count single
 * clicks.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.ui;

/// <summary>Single and double clicks told apart on real clicks; a frame lasts 0.05 s.</summary>
public class ClickHandlerTests : IDisposable
{
    private readonly PointerScene _scene = new();
    private readonly GameObject _button;

    public ClickHandlerTests() => _button = _scene.AddTarget();

    public void Dispose() => _scene.Dispose();

    /// <summary>Two clicks whose presses are 0.1 s apart (press, release, press, release).</summary>
    private void DoubleClick()
    {
        // Each click takes two frames, one for the press and one for the release, so the pair ends
        // 0.2 s after its start.
        _scene.Click(PointerScene.Centre);
        _scene.Click(PointerScene.Centre);
    }

    [Fact]
    public void Without_a_double_click_callback_two_quick_clicks_are_two_clicks_each_with_the_sound()
    {
        var handler = ClickHandler.Get(_button, "tap")!;
        var times = new List<float>();
        handler.AddClickEvent(_ =>
        {
            times.Add(PointerScene.Now);
            _scene.Log.Add("click");
        });

        var start = PointerScene.Now;
        DoubleClick();

        Assert.Equal(new[] { "sound Button", "click", "sound Button", "click" }, _scene.Log);
        Assert.Equal(new (string?, string)[] { ("tap", "Button"), ("tap", "Button") }, _scene.Sounds);
        // Both answered in their release frames, 0.1 s apart.
        Assert.Equal(0.1f, times[1] - times[0], 3);
        Assert.Equal(2 * PointerScene.Frame, times[0] - start, 3);
    }

    [Fact]
    public void With_a_double_click_callback_a_single_click_is_answered_a_quarter_second_late()
    {
        var handler = ClickHandler.Get(_button, "tap")!;
        var clicks = 0;
        var doubles = 0;
        handler.onPointerClick = _ =>
        {
            clicks++;
            _scene.Log.Add("click");
        };
        handler.onDoublePointerClick = _ => doubles++;

        _scene.Click(PointerScene.Centre);
        // 0.25 s is 5 frames of 0.05 s, counted from the release. After 4 of them neither the
        // click nor its sound has come; the fifth brings both.
        _scene.Step(PointerScene.Frames(0.25f) - 1);
        Assert.Equal(0, clicks);
        Assert.Empty(_scene.Sounds);

        _scene.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "sound Button", "click" }, _scene.Log);
        _scene.Wait(1);
        Assert.Equal(1, clicks);
        Assert.Equal(0, doubles);
    }

    [Fact]
    public void Two_clicks_a_tenth_apart_give_one_double_click_no_single_click_and_no_sound()
    {
        var handler = ClickHandler.Get(_button, "tap")!;
        var clicks = 0;
        var doubles = new List<GameObject>();
        handler.onPointerClick = _ => clicks++;
        handler.onDoublePointerClick = doubles.Add;

        DoubleClick();
        // Checked before any waiting: the double click is answered in the second release frame.
        Assert.Equal(new[] { _button }, doubles);
        _scene.Wait(1);

        Assert.Equal(0, clicks);
        Assert.Single(doubles);
        Assert.Empty(_scene.Sounds);
        // The state of the finished pair is cleared, and the clicks below rely on starting afresh.
        Assert.Equal(0f, handler.firstClickTime);
        Assert.False(handler.doubleFired);

        // Afterwards a lone click is a single click again, and two more a double click.
        _scene.Click(PointerScene.Centre);
        _scene.Wait(0.5f);
        Assert.Equal(1, clicks);
        DoubleClick();
        _scene.Wait(0.5f);
        Assert.Equal(1, clicks);
        Assert.Equal(2, doubles.Count);
    }

    [Fact]
    public void The_pending_click_waits_in_game_time()
    {
        Time.TimeScale = 0.5f;
        var handler = ClickHandler.Get(_button)!;
        var clicks = 0;
        handler.onPointerClick = _ => clicks++;
        handler.onDoublePointerClick = _ => { };

        _scene.Click(PointerScene.Centre);
        // At half speed 0.45 s of waiting is 0.225 s of game time, just short of the window; 0.05
        // s more makes it 0.25 s.
        _scene.Wait(0.45f);
        Assert.Equal(0, clicks);
        _scene.Wait(0.05f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicks_further_apart_than_the_window_are_two_single_clicks()
    {
        var handler = ClickHandler.Get(_button)!;
        var clicks = 0;
        var doubles = 0;
        handler.onPointerClick = _ => clicks++;
        handler.onDoublePointerClick = _ => doubles++;

        _scene.Click(PointerScene.Centre);
        // 0.3 s is longer than the 0.25 s window, so the first click has been delivered before the
        // second starts its own wait.
        _scene.Wait(0.3f);
        _scene.Click(PointerScene.Centre);
        _scene.Wait(0.5f);

        Assert.Equal(2, clicks);
        Assert.Equal(0, doubles);
    }

    [Fact]
    public void Remove_all_then_get_in_the_same_frame_gives_a_fresh_handler_and_the_pending_click_dies()
    {
        var old = ClickHandler.Get(_button.Transform, "tap")!;
        Assert.Same(old, ClickHandler.Get(_button, "tap"));
        var oldClicks = 0;
        old.onPointerClick = _ => oldClicks++;
        old.onDoublePointerClick = _ => oldClicks++;
        _scene.Click(PointerScene.Centre);

        // The click is still pending here. Removal must clear the callbacks and also retire the
        // old handler at once, or Get would hand it back in the same frame.
        old.RemoveAllHandler();
        var fresh = ClickHandler.Get(_button)!;

        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        Assert.Null(old.onPointerClick);
        Assert.Null(old.onDoublePointerClick);
        Assert.True(fresh.IsEmpty());
        Assert.Single(_button.GetComponents<ClickHandler>());

        var freshClicks = 0;
        fresh.AddClickEvent(_ => freshClicks++);
        _scene.Wait(0.5f);
        Assert.Equal(0, oldClicks);
        // The fresh handler has no double-click callback, so this click counts without a wait.
        _scene.Click(PointerScene.Centre);
        Assert.Equal(1, freshClicks);
        Assert.Equal(0, oldClicks);
    }

    [Fact]
    public void A_handler_can_remove_itself_from_its_own_click()
    {
        var handler = ClickHandler.Get(_button)!;
        var clicks = 0;
        handler.onPointerClick = _ =>
        {
            clicks++;
            handler.RemoveAllHandler();
        };

        _scene.Click(PointerScene.Centre);
        // The first click removed the handler, so this one finds nothing to call.
        _scene.Click(PointerScene.Centre);

        Assert.Equal(1, clicks);
        Assert.Null(_button.GetComponent<ClickHandler>());
    }

    [Fact]
    public void A_failing_sound_script_does_not_swallow_the_click()
    {
        // The sound comes before the callback, so an exception let through here would keep the
        // click from being counted.
        GameDefine.UIClickSound = (_, _) => throw new InvalidOperationException("no sound bank");
        var clicks = 0;
        ClickHandler.Get(_button)!.AddClickEvent(_ => clicks++);

        _scene.Click(PointerScene.Centre);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Is_empty_follows_the_single_click_chain()
    {
        var handler = ClickHandler.Get(_button)!;
        Action<GameObject> a = _ => { };
        Assert.True(handler.IsEmpty());
        // Removing from an empty chain is allowed and leaves it empty.
        handler.RemoveClickEvent(a);
        handler.AddClickEvent(a);
        Assert.False(handler.IsEmpty());
        // A double-click callback does not count: with only this one left, the handler is still
        // reported as empty.
        handler.onDoublePointerClick = a;
        handler.RemoveClickEvent(a);
        Assert.True(handler.IsEmpty());
    }
}
