/*
 * Checks how a canvas is sized, placed and sorted: scaling to a reference resolution, child
 * positions in canvas units, fitting a camera's view, and order between canvases. Each test sets
 * up a UiHarness, changes the canvas, and calls Step before it reads the results. Positions are
 * compared through world corners, where index 0 is the bottom left and index 2 the top right.
 */
using System.Numerics;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// With a reference of 800 x 600, a 1600 x 600 screen has ratios 2 (width) and 1 (height).
    /// Match 0 takes the width, 1 the height, and 0.5 their geometric mean, sqrt(2 * 1) = 1.414.
    /// Expand takes the smaller ratio and Shrink the larger. At 400 x 300 both ratios are 0.5, so
    /// the match value makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1600, 600, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1600, 600, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1600, 600, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(1600, 600, CanvasScaler.ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1600, 600, CanvasScaler.ScreenMatchMode.Shrink, 0f, 2f)]
    [InlineData(400, 300, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.3f, 0.5f)]
    public void Scaler_matches_the_reference_resolution(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        var harness = new UiHarness(w, h);
        var scaler = harness.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        harness.Step();
        Assert.Equal(expected, harness.Canvas.ScaleFactor, 4);
        // The canvas rect is the screen in canvas units and is scaled back up to fill the screen.
        var rect = harness.Root.Rect;
        // At 1600 x 600 with a scale of 2 the rect is 800 x 300 units, while its world corners
        // still span the full 1600 x 600 pixels.
        Assert.Equal(w / expected, rect.Width, 2);
        Assert.Equal(h / expected, rect.Height, 2);
        var corners = new Vector3[4];
        harness.Root.GetWorldCorners(corners);
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(0, corners[0].Y, 2);
        Assert.Equal(w, corners[2].X, 2);
        Assert.Equal(h, corners[2].Y, 2);
    }

    [Fact]
    public void Scaled_canvas_places_children_in_canvas_units()
    {
        var h = new UiHarness(1600, 1200);
        h.Canvas.ScaleFactor = 2;
        var child = UiHarness.Rect("c", h.Root, Vector2.Zero, new Vector2(100, 50), typeof(Image));
        // With anchors and pivot at the bottom left, AnchoredPosition counts from the canvas
        // corner. The child then spans 10 to 110 across and 10 to 60 up, which a scale of 2 turns
        // into 20 to 220 and 20 to 120.
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
        child.AnchoredPosition = new Vector2(10, 10);
        h.Step();
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(20, 20, 0), corners[0]);
        Assert.Equal(new Vector3(220, 120, 0), corners[2]);
        // The nested canvas reads the root's scale.
        var nested = child.GameObject.AddComponent<Canvas>();
        Assert.Equal(2, nested.ScaleFactor);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(h.Canvas, nested.RootCanvas);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_canvas_fills_the_camera_view(bool orthographic)
    {
        var h = new UiHarness(800, 600);
        var camGo = new GameObject("Main Camera", typeof(Camera));
        var cam = camGo.GetComponent<Camera>()!;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        camGo.Transform.Position = new Vector3(1, 2, -10);
        h.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        h.Canvas.WorldCamera = cam;
        // The camera stands at z = -10 and looks along +z, so the canvas plane lies at z = -5.
        // That is the depth of 5 and the hit position of -5 checked below.
        h.Canvas.PlaneDistance = 5;
        h.Step();
        Assert.Equal(new Vector2(800, 600), h.Root.Rect.Size);
        var corners = new Vector3[4];
        h.Root.GetWorldCorners(corners);
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, bl.X, 2);
        Assert.Equal(0, bl.Y, 2);
        Assert.Equal(800, tr.X, 2);
        Assert.Equal(600, tr.Y, 2);
        Assert.Equal(5, bl.Z, 3);

        // Hits through the camera land on the right graphic.
        var img = UiHarness.Rect("img", h.Root, new Vector2(100, 0), new Vector2(50, 50), typeof(Image));
        h.Step();
        // The image is centred 100 units right of the middle, at screen x 400 + 100 = 500, and is
        // 50 wide. The point at 300 is its mirror image and must miss.
        var hits = h.EventSystem.RaycastAll(new Vector2(500, 300));
        Assert.Equal(img.GameObject, Assert.Single(hits).GameObject);
        Assert.Empty(h.EventSystem.RaycastAll(new Vector2(300, 300)));
        Assert.Equal(-5, hits[0].WorldPosition.Z, 2);
        Assert.True(hits[0].Distance > 4.6f);
    }

    [Fact]
    public void Sorting_order_decides_drawing_and_hit_order_across_canvases()
    {
        var h = new UiHarness();
        var upperGo = new GameObject("Upper", typeof(RectTransform), typeof(Canvas), typeof(Moonshell.Engine.UI.EventSystems.GraphicRaycaster));
        var upper = upperGo.GetComponent<Canvas>()!;
        upper.SortingOrder = 5;
        var low = UiHarness.Rect("low", h.Root, Vector2.Zero, new Vector2(100, 100), typeof(Image));
        var high = UiHarness.Rect("high", upper.RectTransform, Vector2.Zero, new Vector2(100, 100), typeof(Image));
        h.Step();
        var hits = h.EventSystem.RaycastAll(h.Screen(Vector2.Zero));
        // Hits are listed front to back, while SortingCanvases runs in drawing order, back to
        // front, so the two lists run opposite ways.
        Assert.Equal(new[] { high.GameObject, low.GameObject }, hits.Select(r => r.GameObject));
        Assert.Equal(new[] { h.Canvas, upper }, Canvas.SortingCanvases);

        // A negative order puts the canvas behind the harness's own, which reverses both lists
        // after the next step.
        upper.SortingOrder = -1;
        h.Step();
        Assert.Equal(low.GameObject, h.EventSystem.RaycastAll(h.Screen(Vector2.Zero))[0].GameObject);
        Assert.Equal(new[] { upper, h.Canvas }, Canvas.SortingCanvases);
    }
}
