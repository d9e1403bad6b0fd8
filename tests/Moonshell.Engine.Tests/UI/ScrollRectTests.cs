/*
 * Drives a `ScrollRect` with simulated mouse input and checks where its content ends up, frame by
 * frame. `Make` builds the masked view and its content and runs one frame; `Drag` then presses and
 * moves the pointer, one frame per move, and leaves the button down. The test itself releases the
 * button and steps on to watch spring-back, inertia or clamping. Content y is 0 at the top and 400
 * at the bottom, and grows as the content moves up. The last test uses a derived view to check
 * which drag steps reach an override.
 */
using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200 × 200 view (masked) over a 200 × 600 content anchored at its top.</summary>
    private static (UiHarness h, ScrollRect scroll, RectTransform content) Make(ScrollRect.MovementType movement, bool inertia = true)
    {
        var h = new UiHarness();
        var view = UiHarness.Rect("view", h.Root, Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        var content = UiHarness.Rect("content", view, Vector2.Zero, new Vector2(200, 600));
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Set after the anchors and pivot, so that 0 means the content's top lies on the view's
        // top. From there y runs up to 600 - 200 = 400, where the bottom edges meet.
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        scroll.Inertia = inertia;
        // Lets the view run a frame with its final settings before a test sends input.
        h.Step();
        return (h, scroll, content);
    }

    /// <summary>
    /// Moves in equal parts, one per frame: from (0, 0) to (40, 150) in 10 steps is (4, 15) a
    /// frame. The button is still down on return, so the caller can look at the held state and must
    /// call `ReleaseMouse` itself.
    /// </summary>
    private static void Drag(UiHarness h, Vector2 from, Vector2 to, int steps)
    {
        // The press gets a frame of its own, so the pointer goes down at the start point before it
        // moves.
        h.Input.Press(h.Screen(from));
        h.Step();
        for (var i = 1; i <= steps; i++)
        {
            h.Input.MoveMouse(h.Screen(Vector2.Lerp(from, to, i / (float)steps)));
            h.Step();
        }
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer()
    {
        var (h, scroll, content) = Make(ScrollRect.MovementType.Elastic, inertia: false);
        Drag(h, Vector2.Zero, new Vector2(40, 150), 10);
        // The drag starts once past the threshold, from where the pointer then is: later movement counts fully.
        Assert.InRange(content.AnchoredPosition.Y, 150 - 15, 150);
        // The pointer also moved 40 sideways, but `Make` turned horizontal scrolling off.
        Assert.Equal(0, content.AnchoredPosition.X);
        var before = content.AnchoredPosition.Y;
        // The drag is already running here, so nothing is lost to its start: the pointer goes from
        // y 150 to 100 and the content must follow by 50.
        h.Input.MoveMouse(h.Screen(new Vector2(40, 100)));
        h.Step();
        Assert.Equal(before - 50, content.AnchoredPosition.Y, 3);
        h.Input.ReleaseMouse();
        h.Step();
        Assert.NotNull(scroll);
    }

    [Fact]
    public void Pulling_past_the_end_gives_way_less_than_the_pointer_and_springs_back()
    {
        var (h, scroll, content) = Make(ScrollRect.MovementType.Elastic);
        // Pull the content down although it already shows its top: out of bounds.
        Drag(h, new Vector2(0, 50), new Vector2(0, -100), 15);
        // The content is pulled down from 0, so its y is negative; the sign is turned to compare
        // the distance with the pointer's 150.
        var pulled = -content.AnchoredPosition.Y;
        Assert.InRange(pulled, 1, 140);
        Assert.True(pulled < 150 - 11, $"rubber band should give way less than the pointer moved, moved {pulled}");
        h.Input.ReleaseMouse();
        h.Step();
        // Spring back: about elasticity (0.1 s) to get most of the way, and always towards the bounds.
        var last = content.AnchoredPosition.Y;
        var frames = 0;
        // The frame limit ends the loop if the content never returns; the range check on `frames`
        // then fails instead of the test hanging.
        while (content.AnchoredPosition.Y < -0.5f && frames < 60)
        {
            h.Step();
            Assert.True(content.AnchoredPosition.Y >= last - 1e-3f, "spring-back must not move away from the bounds");
            last = content.AnchoredPosition.Y;
            frames++;
        }
        // The lower limit rules out a jump straight back to the edge, the upper one a return that
        // drags on.
        Assert.InRange(frames, 3, 40);
        h.Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Inertia_carries_the_content_on_and_decays_by_the_deceleration_rate()
    {
        var (h, scroll, content) = Make(ScrollRect.MovementType.Elastic);
        // 160 units in 8 frames, so 20 a frame, and upwards, the direction in which the content
        // has room to move.
        Drag(h, new Vector2(0, -80), new Vector2(0, 80), 8);
        h.Input.ReleaseMouse();
        h.Step();
        // Sampled after the release frame, so that the next step is pure inertia with no pointer
        // movement in it.
        var v0 = scroll.Velocity.Y;
        Assert.True(v0 > 200, $"a fast flick leaves a velocity, got {v0}");
        var y0 = content.AnchoredPosition.Y;
        h.Step();
        var v1 = scroll.Velocity.Y;
        Assert.Equal(v0 * MathF.Pow(scroll.DecelerationRate, UiHarness.Dt), v1, 2);
        // The position advances by the new velocity, not the old one: the decay is applied first
        // and the move follows.
        Assert.Equal(y0 + v1 * UiHarness.Dt, content.AnchoredPosition.Y, 2);
        h.Step(240);
        // Demands an exact zero. Scaling by a factor each frame only gets closer to zero, so a
        // small remainder would fail here.
        Assert.Equal(0, scroll.Velocity.Y);
        // It stops within the content's bounds: at most 400 (600 content − 200 view) down.
        Assert.InRange(content.AnchoredPosition.Y, 0, 400.5f);
    }

    /// <summary>
    /// The first drag pulls down at the top, where clamped content may not give way at all. The
    /// later ones push towards the other end.
    /// </summary>
    [Fact]
    public void Clamped_content_never_leaves_its_bounds()
    {
        var (h, scroll, content) = Make(ScrollRect.MovementType.Clamped);
        Drag(h, new Vector2(0, 50), new Vector2(0, -90), 10);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        h.Input.ReleaseMouse();
        h.Step();
        // One drag covers 185, less than the 400 to scroll. Three make 555, enough to reach the
        // end even though the start of each drag moves nothing.
        for (var i = 0; i < 3; i++)
        {
            Drag(h, new Vector2(0, -90), new Vector2(0, 95), 5);
            Assert.InRange(content.AnchoredPosition.Y, 0, 400);
            h.Input.ReleaseMouse();
            h.Step();
        }
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
        h.Step(30);
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
        // The normalized position runs the other way from y: 0 is the bottom, at y 400, and 1 is
        // the top, at y 0. Setting it moves the content at once, with no frame in between.
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_and_a_view_without_viewport_uses_its_own_rect()
    {
        var (h, scroll, content) = Make(ScrollRect.MovementType.Clamped);
        Assert.Null(scroll.Viewport);
        scroll.ScrollSensitivity = 10;
        // The pointer has to be over the view for the wheel to reach it.
        h.Input.MoveMouse(h.Screen(Vector2.Zero));
        h.Input.Scroll(new Vector2(0, -3));
        h.Step();
        // A wheel movement of -3 times the sensitivity of 10 moves the content up by 30.
        Assert.Equal(30, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Logs its calls in order. Begin, end and late update pass on to the base, while `OnDrag`
    /// leaves the base out, so the content stays put during a drag.
    /// </summary>
    private sealed class Overridden : ScrollRect
    {
        public readonly List<string> Calls = new();

        public override void OnBeginDrag(Moonshell.Engine.UI.EventSystems.PointerEventData eventData)
        {
            Calls.Add("begin");
            base.OnBeginDrag(eventData);
        }

        public override void OnDrag(Moonshell.Engine.UI.EventSystems.PointerEventData eventData) => Calls.Add("drag");

        public override void OnEndDrag(Moonshell.Engine.UI.EventSystems.PointerEventData eventData)
        {
            base.OnEndDrag(eventData);
            Calls.Add("end");
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            Calls.Add("late");
        }
    }

    [Fact]
    public void Derived_views_override_the_drag_steps_and_call_the_base()
    {
        var h = new UiHarness();
        var view = UiHarness.Rect("view", h.Root, Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(Overridden));
        var content = UiHarness.Rect("content", view, Vector2.Zero, new Vector2(100, 100));
        var scroll = view.GameObject.GetComponent<Overridden>()!;
        scroll.Content = content;
        h.Step();
        // Three moves of 20. The first already starts the drag and also counts as a drag step,
        // which is why one begin is followed by three drags.
        Drag(h, Vector2.Zero, new Vector2(60, 0), 3);
        h.Input.ReleaseMouse();
        h.Step();
        // A late update is logged in every frame, between the drag calls, so it is taken out
        // before the order is compared.
        var calls = scroll.Calls.Where(c => c != "late").ToList();
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "end" }, calls);
        Assert.Contains("late", scroll.Calls);
        // The derived drag replaced the base one: the content did not follow.
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }
}
