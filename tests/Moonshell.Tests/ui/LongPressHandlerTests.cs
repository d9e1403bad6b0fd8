/*
 * Holds and releases the pointer on a button and checks that LongPressHandler calls back once, 0.5
 * s after the press began. Handler sets the usual callback, which notes the game time of each call
 * in _calls. Hold plays one whole press and returns its start time, so the difference between the
 * two is the delay.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.ui;

/// <summary>Long presses on real presses; a frame lasts 0.05 s.</summary>
public class LongPressHandlerTests : IDisposable
{
    private readonly PointerScene _scene = new();
    private readonly GameObject _button;
    private readonly List<float> _calls = new();

    public LongPressHandlerTests()
    {
        _button = _scene.AddTarget();
    }

    public void Dispose() => _scene.Dispose();

    private LongPressHandler Handler()
    {
        var handler = LongPressHandler.Get(_button, "hold")!;
        handler.onLongPressClick = g =>
        {
            Assert.Same(_button, g);
            _calls.Add(Time.GameTime);
        };
        return handler;
    }

    /// <summary>Holds from the press frame for the given time, releases, then waits a second.</summary>
    private float Hold(float seconds)
    {
        _scene.Press(PointerScene.Centre);
        var pressed = Time.GameTime;
        // The release frame belongs to the hold, so one frame is taken off: 0.4 s is 0.35 s of
        // waiting and 0.05 s for the release.
        _scene.Wait(seconds - PointerScene.Frame);
        _scene.Release(PointerScene.Centre);
        // Waiting on after the release would reveal a late or repeated call.
        _scene.Wait(1);
        return pressed;
    }

    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(0.6f, 1)]
    [InlineData(2.0f, 1)]
    public void A_press_calls_the_long_press_once_when_held_half_a_second(float held, int expected)
    {
        var handler = Handler();
        Assert.True(handler.released);

        var pressed = Hold(held);

        Assert.Equal(expected, _calls.Count);
        if (expected > 0) Assert.Equal(0.5f, _calls[0] - pressed, 3);
        Assert.True(handler.released);
        // The sound name given to Get is not played by a long press.
        Assert.Empty(_scene.Sounds);
    }

    [Fact]
    public void Every_press_gets_its_own_long_press()
    {
        Handler();
        Hold(0.4f);
        Hold(0.6f);
        Hold(0.3f);
        Hold(0.7f);
        // Only the holds of 0.6 s and 0.7 s reach half a second.
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void A_quick_second_press_is_timed_from_its_own_start()
    {
        Handler();
        _scene.Press(PointerScene.Centre);
        _scene.Wait(0.2f);
        _scene.Release(PointerScene.Centre);
        // This press starts 0.3 s after the first. If the first one's timing ran on, the call
        // would come 0.2 s into the second press instead of 0.5 s.
        _scene.Press(PointerScene.Centre);
        var second = Time.GameTime;
        _scene.Wait(0.8f);

        Assert.Single(_calls);
        Assert.Equal(0.5f, _calls[0] - second, 3);
    }

    [Fact]
    public void Remove_all_then_get_in_the_same_frame_gives_a_fresh_handler_and_the_press_dies()
    {
        var old = Handler();
        Assert.Same(old, LongPressHandler.Get(_button.Transform, "hold"));
        _scene.Press(PointerScene.Centre);
        _scene.Wait(0.2f);

        old.RemoveAllHandler();
        var fresh = LongPressHandler.Get(_button)!;

        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        Assert.True(old.IsEmpty());
        Assert.True(fresh.IsEmpty());
        Assert.Null(fresh.Sound);
        Assert.Single(_button.GetComponents<LongPressHandler>());
        // The button is still held, and this wait runs past the half second at which the old
        // handler would have called.
        _scene.Wait(1);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Remove_click_event_unchains_the_callback()
    {
        var handler = LongPressHandler.Get(_button)!;
        // Here _calls holds marks, 1 for a and 2 for b, instead of times.
        Action<GameObject> a = _ => _calls.Add(1);
        Action<GameObject> b = _ => _calls.Add(2);
        handler.onLongPressClick = a;
        handler.onLongPressClick += b;
        handler.RemoveClickEvent(a);

        Hold(0.6f);

        Assert.Equal(new[] { 2f }, _calls);
    }
}
