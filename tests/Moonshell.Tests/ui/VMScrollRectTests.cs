/*
 * Checks which of two nested scroll views takes a drag that starts on the inner one. Nested builds
 * an outer vertical view around an inner horizontal one and links them; the test then swipes with
 * mouse or touch and compares how far each content moved. The first movement, together with the
 * inner view's axis flags, settles the choice, and later movement must not change it.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.ui;

/// <summary>A horizontal list nested in a vertical one, swiped with a scripted mouse or finger through the event system.</summary>
public sealed class VMScrollRectTests : IDisposable
{
    private readonly PointerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Vector2 C => PointerScene.Centre;

    /// <summary>
    /// An outer vertical view 400 × 400 (content 400 × 1200) holding, at the screen centre, an inner
    /// view 400 × 100 (content 1200 × 100) with the given axis flags.
    /// </summary>
    private (ScrollRect Outer, VMScrollRect Inner) Nested(bool isVertical = false, bool isHorizontal = false)
    {
        var outer = View<ScrollRect>("outer", _scene.Canvas.Transform, new Vector2(400, 400), new Vector2(400, 1200));
        // Each view scrolls along one axis only, so a content that moves shows which view got the
        // drag.
        outer.Horizontal = false;
        var inner = View<VMScrollRect>("inner", outer.Content!, new Vector2(400, 100), new Vector2(1200, 100));
        inner.Vertical = false;
        inner.IsVertical = isVertical;
        inner.IsHorizontal = isHorizontal;
        // Tells the inner view where to send a drag that it does not keep.
        inner.SetParentScroll(outer);
        // The only Image in the two views, covering the whole inner content, so that the pointer
        // has a graphic to hit at the centre.
        var hit = new GameObject("row", typeof(RectTransform), typeof(Image));
        hit.Transform.SetParent(inner.Content!, false);
        ((RectTransform)hit.Transform).SizeDelta = new Vector2(1200, 100);
        return (outer, inner);
    }

    private static T View<T>(string name, Transform parent, Vector2 size, Vector2 contentSize) where T : ScrollRect
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(T));
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        var content = new GameObject(name + "-content", typeof(RectTransform));
        content.Transform.SetParent(go.Transform, false);
        ((RectTransform)content.Transform).SizeDelta = contentSize;
        var view = go.GetComponent<T>()!;
        view.Content = (RectTransform)content.Transform;
        // No limits and no inertia: the content follows the pointer one to one and stops on
        // release, which lets the test compare exact distances.
        view.Movement = ScrollRect.MovementType.Unrestricted;
        view.Inertia = false;
        return view;
    }

    /// <summary>
    /// With equal flags the larger part of the movement decides: (3, 30) goes to the outer view,
    /// (30, 3) to the inner. With only isVertical set, even (30, 3) goes to the outer view. The
    /// diagonal (25, 25) goes to the inner view when only isHorizontal is set.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, float, string> Swipes => new()
    {
        // isVertical, isHorizontal, touch, first move x, y, who scrolls
        { false, false, false, 3, 30, "outer" },
        { false, false, false, 30, 3, "inner" },
        { true, true, false, 4, 40, "outer" },
        { false, true, false, 25, 25, "inner" },
        { false, false, true, 3, 30, "outer" },
        { false, false, true, 30, -3, "inner" },
        { true, false, false, 30, 3, "outer" },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void The_first_movement_decides_whose_drag_it_is_for_the_whole_drag(
        bool isVertical, bool isHorizontal, bool touch, float x, float y, string scrolls)
    {
        var (outer, inner) = Nested(isVertical, isHorizontal);
        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;
        // The first movement picks the view and is not itself scrolled. For (3, 30) the pointer
        // ends at (63, 100) from the centre, yet the outer content moves by 70, the distance
        // covered after the first point.
        var first = new Vector2(x, y);
        // Later movement goes both ways: only the first frame decides.
        var path = new[] { C + first, C + first + new Vector2(50, 50), C + first + new Vector2(60, 70) };
        if (touch)
        {
            // Touches are set directly on the input, so each change needs a step of its own for
            // the event system to see it.
            _scene.Input.BeginTouch(0, C);
            _scene.Step();
            foreach (var p in path)
            {
                _scene.Input.MoveTouch(0, p);
                _scene.Step();
            }
            _scene.Input.EndTouch(0);
            _scene.Step();
        }
        else
        {
            _scene.Press(C);
            foreach (var p in path) _scene.Move(p);
            // Releasing at the last point of the path adds no further movement.
            _scene.Release(path[^1]);
        }

        var outerMoved = outer.Content.AnchoredPosition - outerStart;
        var innerMoved = inner.Content.AnchoredPosition - innerStart;
        Assert.Equal(scrolls == "inner", inner.DragSelf);
        if (scrolls == "outer")
        {
            // The sideways 60 is lost, because the outer view has horizontal scrolling switched
            // off; below, the inner view drops the vertical 70 in the same way.
            Assert.Equal(new Vector2(0, 70), outerMoved);
            Assert.Equal(Vector2.Zero, innerMoved);
        }
        else
        {
            Assert.Equal(new Vector2(60, 0), innerMoved);
            Assert.Equal(Vector2.Zero, outerMoved);
        }
        // Both flags the same: the view settles on horizontal.
        if (isVertical == isHorizontal) Assert.Equal((false, true), (inner.IsVertical, inner.IsHorizontal));
    }
}
