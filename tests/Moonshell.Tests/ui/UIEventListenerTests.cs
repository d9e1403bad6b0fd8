/*
 * Drives a UIEventListener with simulated pointer input and checks which callbacks run, in what
 * order, and when the click sound plays. Each test adds a target to the scene, gets its listener,
 * assigns callbacks that append to the scene's log, then clicks or drags and compares the whole
 * log, so an extra or misplaced call fails as surely as a missing one. The "sound" lines are
 * written by the scene, not by the callbacks. xUnit builds a new instance of the class for each
 * test, so every test starts with its own scene and log.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Tests.ui;

/// <summary>The listener driven by real pointer events from the event system.</summary>
public class UIEventListenerTests : IDisposable
{
    private readonly PointerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_click_with_both_click_callbacks_plays_the_sound_before_each_of_them()
    {
        var go = _scene.AddTarget("OkButton");
        // The second argument is the sound name that comes back in the first half of each Sounds
        // pair.
        var listener = UIEventListener.Get(go, "ui_click")!;
        PointerEventData? seen = null;
        listener.onClick = g => _scene.Log.Add("click " + g.Name);
        listener.onClickData = (g, data) =>
        {
            seen = data;
            _scene.Log.Add("clickData " + g.Name);
        };

        _scene.Click(PointerScene.Centre);

        // One click gives two sounds, because onClick and onClickData each play their own just
        // before they run.
        Assert.Equal(new[] { "sound OkButton", "click OkButton", "sound OkButton", "clickData OkButton" }, _scene.Log);
        Assert.Equal(new (string?, string)[] { ("ui_click", "OkButton"), ("ui_click", "OkButton") }, _scene.Sounds);
        Assert.NotNull(seen);
        // The data handed to the callback is that of the real pointer event, so it carries the
        // position of the click.
        Assert.Equal(PointerScene.Centre, seen!.Position);
    }

    [Fact]
    public void Hover_press_and_release_arrive_in_pointer_order_and_only_clicks_play_the_sound()
    {
        var go = _scene.AddTarget();
        var listener = UIEventListener.Get(go)!;
        listener.onHover = (_, on) => _scene.Log.Add("hover " + on);
        listener.onPress = (_, down) => _scene.Log.Add("press " + down);
        listener.onPressData = (_, down, data) => _scene.Log.Add($"pressData {down} {data.Button}");
        listener.onClick = _ => _scene.Log.Add("click");

        _scene.Move(PointerScene.Centre);
        _scene.Press(PointerScene.Centre);
        _scene.Release(PointerScene.Centre);
        // Leaving the target is what produces the closing "hover False"; the release alone does
        // not end the hover.
        _scene.Move(PointerScene.Nowhere);

        // The plain press callback runs before the one with data, and the release is reported
        // before the click it completes.
        Assert.Equal(new[]
        {
            "hover True",
            "press True", "pressData True Left",
            "press False", "pressData False Left",
            "sound Button", "click",
            "hover False",
        }, _scene.Log);
        // Six hover and press calls ran as well, yet only the click made a sound; without a name
        // given to Get, the sound name is null.
        Assert.Equal(new (string?, string)[] { (null, "Button") }, _scene.Sounds);
    }

    [Fact]
    public void Select_reports_true_once_and_losing_the_selection_reports_false()
    {
        var go = _scene.AddTarget();
        UIEventListener.Get(go)!.onSelect = (_, on) => _scene.Log.Add("select " + on);

        _scene.Click(PointerScene.Centre);
        Assert.Same(go, EventSystem.Current!.CurrentSelectedGameObject);
        // Every frame while selected brings an update-selected event; it must call nothing.
        _scene.Step(10);
        Assert.Equal(new[] { "select True" }, _scene.Log);

        // Clicking where there is no target clears the selection, which is what triggers the false
        // report.
        _scene.Click(PointerScene.Nowhere);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        _scene.Step(3);
        Assert.Equal(new[] { "select True", "select False" }, _scene.Log);
    }

    [Fact]
    public void A_drag_reports_its_phases_and_the_drop_target_gets_the_dragged_object()
    {
        var from = _scene.AddTarget("Item", new Vector2(300, 360));
        var to = _scene.AddTarget("Slot", new Vector2(900, 360));
        // Phase 0 is the start of the drag, 1 a movement and 2 the end.
        UIEventListener.Get(from)!.onDrag = (g, phase, data) => _scene.Log.Add($"drag {g.Name} {phase}");
        UIEventListener.Get(to)!.onDrop = (g, dragged) => _scene.Log.Add($"drop {g.Name} {dragged?.Name}");

        _scene.Press(new Vector2(300, 360));
        _scene.Move(new Vector2(340, 360));
        _scene.Move(new Vector2(600, 360));
        _scene.Move(new Vector2(900, 360));
        _scene.Release(new Vector2(900, 360));

        // Three moves give three phase 1 calls, the first of them following phase 0 within the
        // same move. The drop reaches the slot before the item hears of the end, so a drop handler
        // runs while the drag is still unfinished for its source.
        Assert.Equal(new[] { "drag Item 0", "drag Item 1", "drag Item 1", "drag Item 1", "drop Slot Item", "drag Item 2" }, _scene.Log);
    }

    [Fact]
    public void The_event_trigger_entries_still_run_beside_the_callbacks()
    {
        var go = _scene.AddTarget();
        var listener = UIEventListener.Get(go)!;
        // The entry goes into the listener's own Triggers list, so one component serves both the
        // trigger entries and the callbacks.
        var entry = new EventTrigger.Entry { EventId = EventTriggerType.PointerClick };
        entry.Callback.AddListener(_ => _scene.Log.Add("entry"));
        listener.Triggers.Add(entry);
        listener.onClick = _ => _scene.Log.Add("click");

        _scene.Click(PointerScene.Centre);

        Assert.Equal(new[] { "entry", "sound Button", "click" }, _scene.Log);
    }

    [Fact]
    public void Chained_click_and_press_callbacks_can_be_added_and_removed()
    {
        var go = _scene.AddTarget();
        var listener = UIEventListener.Get(go)!;
        Action<GameObject> first = _ => _scene.Log.Add("first");
        Action<GameObject> second = _ => _scene.Log.Add("second");
        Action<GameObject, bool> press = (_, down) => _scene.Log.Add("press " + down);
        // Removing from a listener that has no callbacks yet must be harmless.
        listener.RemoveClickEvent(first);
        listener.RemovePressEvent(press);
        listener.AddClickEvent(first);
        listener.AddClickEvent(second);
        listener.AddPressEvent(press);

        _scene.Click(PointerScene.Centre);
        // Chained callbacks share one sound, since they form a single delegate: one click, one
        // sound, then first and second in the order they were added.
        Assert.Equal(new[] { "press True", "press False", "sound Button", "first", "second" }, _scene.Log);

        _scene.Log.Clear();
        listener.RemoveClickEvent(first);
        listener.RemovePressEvent(press);
        _scene.Click(PointerScene.Centre);
        Assert.Equal(new[] { "sound Button", "second" }, _scene.Log);

        _scene.Log.Clear();
        listener.RemoveClickEvent(second);
        // The second removal finds nothing to remove. With the chain back to null a click is
        // silent too, so the sound depends on a callback being set.
        listener.RemoveClickEvent(second);
        _scene.Click(PointerScene.Centre);
        Assert.Empty(_scene.Log);
        Assert.Null(listener.onClick);
    }
}
