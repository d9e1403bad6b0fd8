/*
 * Tests DebugUILine, which outlines the UI graphics that can take clicks. Each test builds a
 * canvas with Child graphics, adds the overlay, steps the world once and reads the recorded lines
 * from the static DebugLines.ThisFrame. The order of the lines matters as well as their number:
 * four per target, following the rectangle's corners.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.map;

public class DebugUILineTests
{
    /// <summary>
    /// The screen size is fixed here because the expected pixel corners are worked out from its
    /// centre, (400, 300).
    /// </summary>
    public DebugUILineTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
    }

    private static Canvas NewCanvas(string name) =>
        new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;

    private static T Child<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Graphic
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(T));
        // The cast works because RectTransform is in the type list and so takes the place of the
        // plain Transform. Parenting comes first, then position and size are set relative to that
        // parent.
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void Only_active_click_targets_are_outlined_corner_by_corner_in_blue()
    {
        var canvas = NewCanvas("Canvas");
        var target = Child<Image>(canvas.Transform, "button", new Vector2(100, 50), new Vector2(40, 20));
        // Three ways to drop out of the outlines, one per child: no ray cast target, an inactive
        // object and a disabled graphic.
        Child<Image>(canvas.Transform, "decoration", new Vector2(-100, 0), new Vector2(30, 30)).RaycastTarget = false;
        Child<Image>(canvas.Transform, "hidden", new Vector2(0, -100), new Vector2(30, 30)).GameObject.SetActive(false);
        Child<Image>(canvas.Transform, "off", new Vector2(0, 100), new Vector2(30, 30)).Enabled = false;
        new GameObject("overlay", typeof(DebugUILine));

        World.Current.Step(0.016f);

        Assert.Equal(new MaskableGraphic[] { target }, DebugUILine.ClickTargets());
        // Overlay units are pixels: the 40 × 20 rect 100 right and 50 up of the 800 × 600 screen's centre,
        // corners bottom-left, top-left, top-right, bottom-right.
        var bl = new Vector3(480, 340, 0);
        // The centre is (400 + 100, 300 + 50) = (500, 350); half the size, 20 by 10, gives x 480
        // to 520 and y 340 to 360.
        var tl = new Vector3(480, 360, 0);
        var tr = new Vector3(520, 360, 0);
        var br = new Vector3(520, 340, 0);
        Assert.Equal(new[] { (bl, tl), (tl, tr), (tr, br), (br, bl) }, DebugLines.ThisFrame.Select(l => (l.Start, l.End)));
        Assert.All(DebugLines.ThisFrame, l => Assert.Equal((Color.Blue, (Camera?)null), (l.Color, l.Camera)));
    }

    [Fact]
    public void Lines_last_one_frame_and_camera_canvases_are_seen_through_their_camera()
    {
        var camera = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        var canvas = NewCanvas("Canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var text = Child<Image>(canvas.Transform, "field", Vector2.Zero, new Vector2(10, 10));
        var debug = new GameObject("overlay", typeof(DebugUILine)).GetComponent<DebugUILine>()!;

        World.Current.Step(0.016f);
        var corners = new Vector3[4];
        text.RectTransform.GetWorldCorners(corners);
        Assert.Equal(4, DebugLines.ThisFrame.Count);
        Assert.All(DebugLines.ThisFrame, l => Assert.Same(camera, l.Camera));
        // Here the lines keep the world corners unchanged and carry the camera instead.
        Assert.Equal(corners, DebugLines.ThisFrame.Select(l => l.Start));

        debug.Enabled = false;
        World.Current.Step(0.016f);
        // The disabled overlay adds nothing, and the four lines of the frame before must be gone.
        Assert.Empty(DebugLines.ThisFrame);
        // A tool's overlay pass can ask for the outlines itself.
        debug.OnDrawGizmos();
        Assert.Equal(4, DebugLines.ThisFrame.Count);
    }
}
