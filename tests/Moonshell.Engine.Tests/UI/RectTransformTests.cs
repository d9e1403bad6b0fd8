/*
 * Checks how a child's anchors, pivot, anchored position and size delta become a rect, a local
 * position and world corners. Most tests build a parent with `Parent`, which also resets the world
 * and so has to run before anything else is created, then hang children under it with `Child`.
 * They set layout values on one object and read derived ones back, often from another object
 * further down the tree. The expected numbers come from plain arithmetic on a 200 × 100 parent.
 * The last test goes through `UiHarness` instead, because it needs a stepped frame, a mesh and
 * raycasts.
 */
using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Starts a fresh world on a manual clock before it creates the object, so a test calls it
    /// once, first. A second root in the same test is built by hand, since another call would reset
    /// the world under the first.
    /// </summary>
    private static RectTransform Parent(Vector2 size, Vector2 pivot)
    {
        World.Reset(new ManualClock());
        var p = (RectTransform)new GameObject("parent", typeof(RectTransform)).Transform;
        p.Pivot = pivot;
        p.SizeDelta = size;
        return p;
    }

    /// <summary>
    /// Attaches with worldPositionStays false, so the child keeps its local layout values instead
    /// of having them recomputed to hold its world place.
    /// </summary>
    private static RectTransform Child(RectTransform parent)
    {
        var c = (RectTransform)new GameObject("child", typeof(RectTransform)).Transform;
        c.SetParent(parent, false);
        return c;
    }

    /// <summary>
    /// Passes when the two points lie less than 0.001 apart, which absorbs float rounding from
    /// scale, rotation and anchor arithmetic. Values compared with `Assert.Equal` get no such
    /// slack.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Second row, traced: the anchor (0, 1) is the parent's top left, (-100, 50). Adding the
    /// anchored position (10, -20) gives the local position (-90, 30). The rect is measured from
    /// the pivot, so with pivot (0, 1) and size 30 × 40 it starts at (0, -40). In the fourth row
    /// the anchors span the parent, so the size is 200 - 20 by 100 - 10, or 180 × 90.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect (x, y, w, h), local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 30f, 40f, 0f, -40f, 30f, 40f, -90f, 30f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 20f, 20f, -20f, 0f, 20f, 20f, 95f, -45f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -90f, -45f, 180f, 90f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 30f, -100f, 0f, 200f, 30f, 0f, -50f)]
    public void Rect_and_local_position_follow_anchors_and_pivot(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        // Parent: 200 × 100, pivot in the middle, so its rect runs from (-100, -50) to (100, 50).
        var parent = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var c = Child(parent);
        c.AnchorMin = new Vector2(aminX, aminY);
        c.AnchorMax = new Vector2(amaxX, amaxY);
        c.Pivot = new Vector2(px, py);
        c.AnchoredPosition = new Vector2(apX, apY);
        c.SizeDelta = new Vector2(sdX, sdY);
        Assert.Equal(new Rect(rx, ry, rw, rh), c.Rect);
        Near(new Vector3(lx, ly, 0), c.LocalPosition);
    }

    /// <summary>
    /// With anchors on the parent's corners, the lower left lands at (-100 + 10, -50 + 20) = (-90,
    /// -30) and the upper right at (100 - 30, 50 - 40) = (70, 10), a size of 160 × 40. Both offsets
    /// are read back after both were set, which shows that writing the second left the first alone.
    /// </summary>
    [Fact]
    public void Offsets_describe_the_corners_relative_to_the_anchors()
    {
        var parent = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var c = Child(parent);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = new Vector2(10, 20);
        c.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(160, 40), c.Rect.Size);
        Near(new Vector2(10, 20), c.OffsetMin);
        Near(new Vector2(-30, -40), c.OffsetMax);
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Near(new Vector3(-90, -30, 0), corners[0]);
        Near(new Vector3(70, 10, 0), corners[2]);
    }

    /// <summary>
    /// The parent's pivot is its lower left corner, so the child's corner sits at local (10, 20).
    /// Scale 2 and the placement at (400, 300) make that (420, 340), and the opposite corner (40,
    /// 60) becomes (480, 420).
    /// </summary>
    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right_through_parent_placement()
    {
        var parent = Parent(new Vector2(200, 100), new Vector2(0, 0));
        parent.LocalPosition = new Vector3(400, 300, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var c = Child(parent);
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        c.Pivot = Vector2.Zero;
        c.AnchoredPosition = new Vector2(10, 20);
        c.SizeDelta = new Vector2(30, 40);
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Near(new Vector3(420, 340, 0), corners[0]);
        Near(new Vector3(420, 420, 0), corners[1]);
        Near(new Vector3(480, 420, 0), corners[2]);
        Near(new Vector3(480, 340, 0), corners[3]);

        // Only the parent is turned, so the child's corners have to pick up the new placement
        // without any write to the child. The scaled corner (20, 40) turns into (-40, 20) before
        // the parent's position is added.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        c.GetWorldCorners(corners);
        // A quarter turn: local +x points up, local +y points left.
        Near(new Vector3(400 - 40, 300 + 20, 0), corners[0]);
        Near(new Vector3(400 - 120, 300 + 20, 0), corners[1]);
    }

    /// <summary>
    /// Covers three cases under one resize: a child pinned to a corner, a child stretched over the
    /// parent, and a child of the stretched one.
    /// </summary>
    [Fact]
    public void Resizing_the_parent_keeps_anchored_positions_and_moves_children()
    {
        var parent = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var corner = Child(parent);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        var stretch = Child(parent);
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        stretch.SizeDelta = Vector2.Zero;
        var grandChild = Child(stretch);
        grandChild.AnchorMin = grandChild.AnchorMax = Vector2.Zero;
        grandChild.AnchoredPosition = Vector2.Zero;

        // This is the one write under test. Everything asserted below has to follow from it
        // without touching the children.
        parent.SizeDelta = new Vector2(400, 300);

        Near(new Vector2(-10, -10), corner.AnchoredPosition);
        // The parent's upper right corner is now (200, 150), and the unchanged anchored position
        // (-10, -10) is added to it.
        Near(new Vector3(190, 140, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(400, 300), stretch.Rect.Size);
        // The change passes through two levels: the stretched child grows to 400 × 300, which puts
        // its lower left corner, the grandchild's anchor, at (-200, -150).
        Near(new Vector3(-200, -150, 0), grandChild.LocalPosition);
    }

    /// <summary>
    /// The inverse direction of the layout: the anchor is the parent's top left, (-100, 50), so a
    /// local position of (0, 0) lies (100, -50) away from it. Depth has no anchor and passes
    /// through as 5.
    /// </summary>
    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        var parent = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var c = Child(parent);
        c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
        c.LocalPosition = new Vector3(0, 0, 5);
        Near(new Vector2(100, -50), c.AnchoredPosition);
        Assert.Equal(5, c.AnchoredPosition3D.Z);
    }

    /// <summary>
    /// The anchors span half the width and the full height, 100 × 100. A wanted size of 30 × 130
    /// therefore needs a size delta of (30 - 100, 130 - 100) = (-70, 30).
    /// </summary>
    [Fact]
    public void Size_helpers_work_against_the_current_anchors()
    {
        var parent = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var c = Child(parent);
        c.AnchorMin = new Vector2(0.25f, 0);
        c.AnchorMax = new Vector2(0.75f, 1);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 30);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 130);
        Assert.Equal(new Vector2(30, 130), c.Rect.Size);
        Near(new Vector2(-70, 30), c.SizeDelta);

        // Each call settles one axis and must leave the other as it was. An inset of 10 from the
        // top edge at 50 with size 20 gives y from 20 to 40; an inset of 5 from the left edge at
        // -100 with size 50 gives x from -95 to -45.
        c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 20);
        c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5, 50);
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Near(new Vector3(-95, 20, 0), corners[0]);
        Near(new Vector3(-45, 40, 0), corners[2]);
    }

    [Fact]
    public void Reparenting_keeps_local_values_or_world_placement()
    {
        var a = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        // Built without `Parent`, whose world reset would come after `a` already exists.
        var b = (RectTransform)new GameObject("b", typeof(RectTransform)).Transform;
        b.SizeDelta = new Vector2(400, 400);
        b.LocalPosition = new Vector3(1000, 0, 0);
        var c = Child(a);
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        c.AnchoredPosition = new Vector2(10, 10);

        // The anchored position is kept and the place is worked out anew: the lower left of the
        // 400 × 400 parent is (-200, -200), so the child goes to (-190, -190).
        c.SetParent(b, worldPositionStays: false);
        Near(new Vector2(10, 10), c.AnchoredPosition);
        Near(new Vector3(-190, -190, 0), c.LocalPosition);

        // Read before the move, as the reference for it. This time the world place is kept and the
        // anchored position changes: `a` has its lower left at (-100, -50), hence the +100 and +50
        // below.
        var world = c.Position;
        c.SetParent(a, worldPositionStays: true);
        Near(world, c.Position);
        Near(new Vector2(world.X + 100, world.Y + 50), c.AnchoredPosition);
    }

    [Fact]
    public void Copies_and_replaced_transforms_keep_their_layout()
    {
        var parent = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var c = Child(parent);
        c.AnchorMin = new Vector2(0, 0.5f);
        c.AnchorMax = new Vector2(1, 0.5f);
        c.Pivot = new Vector2(0, 1);
        c.AnchoredPosition = new Vector2(3, 4);
        c.SizeDelta = new Vector2(-10, 20);
        // The copy goes under the same parent, because a stretched rect depends on the parent's
        // size: here 200 - 10 = 190 wide.
        var copy = (RectTransform)EngineObject.Instantiate(c.GameObject, parent).Transform;
        Assert.Equal(c.Rect, copy.Rect);
        Near(c.LocalPosition, copy.LocalPosition);
        Assert.Equal(c.Pivot, copy.Pivot);

        // Adding a `RectTransform` replaces the object's plain transform, so `Transform` must
        // return the new component, with the old local position carried over. With no parent there
        // is no anchor offset, and the anchored position equals the local x and y.
        var plain = new GameObject("plain");
        plain.Transform.LocalPosition = new Vector3(7, 8, 9);
        var rt = plain.AddComponent<RectTransform>();
        Assert.Same(rt, plain.Transform);
        Near(new Vector3(7, 8, 9), rt.LocalPosition);
        Near(new Vector2(7, 8), rt.AnchoredPosition);
    }

    /// <summary>
    /// A negative width is reported as it was set, not clamped to 0. The image then gives no
    /// vertices, and a raycast at its own position finds nothing.
    /// </summary>
    [Fact]
    public void A_zero_or_negative_size_is_safe()
    {
        var h = new UiHarness();
        var img = UiHarness.Rect("img", h.Root, Vector2.Zero, new Vector2(-40, 0), typeof(Image));
        // Runs a frame before the mesh and the raycast are looked at.
        h.Step();
        Assert.Equal(-40, img.Rect.Width);
        Assert.Equal(0, img.GameObject.GetComponent<Image>()!.Mesh.VertexCount);
        Assert.Empty(h.EventSystem.RaycastAll(h.Screen(Vector2.Zero)));
    }
}
