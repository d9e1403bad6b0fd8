/*
 * Draws small scenes in a window and reads single pixels back to see which object won each spot.
 * Each test passes its whole body to WindowThread.Run, calls NewWorld first for a fresh world and
 * camera, builds its objects with NewCanvas and Add, and only then captures. Anchored positions
 * count from the middle of the canvas, so the pixel to check is (400, 300) plus that position. The
 * name given to WindowRun.Capture is given to WindowRun.Where too, whose text ends each failure
 * message.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>Drawing rules checked in a real window: sorting orders, vertex colours, tints, the underline program, world sprites.</summary>
public class RendererScreenshotTests
{
    /// <summary>
    /// The camera clears to this near-black, so finding it at a pixel means nothing was drawn
    /// there. It also enters the blend expected for the half-transparent image.
    /// </summary>
    private static readonly Color32 Bg = new(10, 10, 10, 255);

    private static void NewWorld()
    {
        // The reset comes first because the camera and all later objects have to belong to the new
        // world.
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = WindowRun.Width;
        Screen.Height = WindowRun.Height;
        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        cam.BackgroundColor = Bg;
        cam.Orthographic = true;
        // Half the visible height in world units: 6 units over 600 pixels gives the 100 pixels per
        // unit that the sprite test counts with.
        cam.OrthographicSize = 3;
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var c = new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// Makes a child of the given size with one T on it. The position is set after parenting, so it
    /// is relative to the new parent: the canvas, or the mask for a nested child.
    /// </summary>
    private static T Add<T>(Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform), typeof(T));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go.GetComponent<T>()!;
    }

    /// <summary>Left vertices green, right vertices blue.</summary>
    private sealed class SideColours : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                // X is in the graphic's own space with zero at its middle, so a 200 wide image has
                // vertices at -100 and 100, one pair on each side. The colours between them come
                // from interpolation.
                v.Color = v.Position.X < 0 ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 255, 255);
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>Gives every vertex the texture coordinate (-1, -1), as bar effects do.</summary>
    private sealed class BarUv : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                // Replaces the coordinates the graphic wrote itself. Both raw images in the test
                // get this effect, so only their material tells them apart.
                v.Uv0 = new Vector4(-1, -1, 0, 0);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [WindowFact]
    public void Canvases_meshes_tints_and_programs_draw_as_their_settings_say()
    {
        WindowThread.Run(() =>
        {
            NewWorld();
            var low = NewCanvas("Low", 0);
            var high = NewCanvas("High", 1);
            // Red and blue cover the same square on two canvases, so the pixel there shows which
            // canvas was drawn last.
            var red = Add<Image>(low.Transform, new Vector2(-250, 150), new Vector2(100, 100));
            red.Color = new Color(1, 0, 0, 1);
            var blue = Add<Image>(high.Transform, new Vector2(-250, 150), new Vector2(100, 100));
            blue.Color = new Color(0, 0, 1, 1);

            var gradient = Add<Image>(low.Transform, new Vector2(0, 150), new Vector2(200, 60));
            gradient.GameObject.AddComponent<SideColours>();

            var faded = Add<Image>(low.Transform, new Vector2(250, 150), new Vector2(100, 100));
            // The image stays opaque white; only the group's alpha makes it blend with the
            // background.
            faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

            // A fully transparent texture: its quad is invisible with the default program...
            var clear = new Texture2D(4, 4);
            var plain = Add<RawImage>(low.Transform, new Vector2(-250, -100), new Vector2(100, 60));
            plain.Texture = clear;
            plain.Color = new Color(1, 1, 0, 1);
            plain.GameObject.AddComponent<BarUv>();
            // ...and a solid bar of its vertex colour with the underline program.
            var bar = Add<RawImage>(low.Transform, new Vector2(0, -100), new Vector2(100, 60));
            bar.Texture = clear;
            bar.Color = new Color(1, 1, 0, 1);
            bar.Material = new Material(Shader.Find("UI/DefaultUnderLine")!);
            bar.GameObject.AddComponent<BarUv>();

            // Rect masks clip by scissor, in the canvas's own units: the child sticks out to the right.
            var mask = Add<RectMask2D>(low.Transform, new Vector2(250, -100), new Vector2(80, 80));
            // The mask spans 210 to 290 from the centre. The child is centred at 250 + 40 and 80
            // wide, so it spans 250 to 330, and its part past 290 must be cut off.
            var inner = Add<Image>(mask.Transform, new Vector2(40, 0), new Vector2(80, 40));
            inner.Color = new Color(0, 1, 1, 1);

            var shot = WindowRun.Capture(name: "renderer");
            var w = WindowRun.Where("renderer");
            var centre = new Vector2(400, 300);
            WindowRun.AssertColor(shot, centre + new Vector2(-250, 150), new Color32(0, 0, 255, 255), 2, "higher sorting order on top " + w);
            // Sampled 5 pixels inside a 200 pixel wide bar, blue has risen to about 255 * 5 / 200
            // = 6 and green is still about 249, hence the limits of 25 and 230.
            var left = WindowRun.At(shot, centre + new Vector2(-95, 150));
            var right = WindowRun.At(shot, centre + new Vector2(95, 150));
            var mid = WindowRun.At(shot, centre + new Vector2(0, 150));
            Assert.True(left.G > 230 && left.B < 25, $"left edge green, found {left} {w}");
            Assert.True(right.B > 230 && right.G < 25, $"right edge blue, found {right} {w}");
            // Halfway between the two sides both channels should be near 127; a bar that took one
            // colour per half would fail here.
            Assert.InRange(mid.G, 100, 155);
            Assert.InRange(mid.B, 100, 155);
            var half = WindowRun.At(shot, centre + new Vector2(250, 150));
            // White at alpha 0.5 over a background of 10 gives about 132, so 128 to 136 passes.
            Assert.InRange(half.R, (10 + 255) / 2 - 4, (10 + 255) / 2 + 4);
            WindowRun.AssertColor(shot, centre + new Vector2(-250, -100), Bg, 2, "transparent texture, default program " + w);
            WindowRun.AssertColor(shot, centre + new Vector2(0, -100), new Color32(255, 255, 0, 255), 2, "bar with the underline program " + w);
            // 270 lies in both the mask and the child. The next check at 300 is still inside the
            // child but 10 pixels past the mask's edge.
            WindowRun.AssertColor(shot, centre + new Vector2(270, -100), new Color32(0, 255, 255, 255), 2, "masked child inside " + w);
            WindowRun.AssertColor(shot, centre + new Vector2(300, -100), Bg, 2, "masked child outside the mask " + w);
        });
    }

    [WindowFact]
    public void Swapping_sorting_orders_swaps_what_is_on_top()
    {
        WindowThread.Run(() =>
        {
            NewWorld();
            var a = NewCanvas("A", 0);
            var b = NewCanvas("B", 1);
            Add<Image>(a.Transform, Vector2.Zero, new Vector2(100, 100)).Color = new Color(1, 0, 0, 1);
            Add<Image>(b.Transform, Vector2.Zero, new Vector2(100, 100)).Color = new Color(0, 1, 0, 1);
            // A starts below B, so red can only come out on top if the order set here is the one
            // used for drawing.
            a.SortingOrder = 5;
            var shot = WindowRun.Capture(name: "sorting");
            WindowRun.AssertColor(shot, new Vector2(400, 300), new Color32(255, 0, 0, 255), 2, "order 5 over order 1 " + WindowRun.Where("sorting"));
        });
    }

    [WindowFact]
    public void World_sprites_are_drawn_through_the_camera()
    {
        WindowThread.Run(() =>
        {
            NewWorld();
            var tex = new Texture2D(100, 100) { Name = "green" };
            tex.Fill(new Color32(0, 200, 0, 255));
            // 100 pixels at 100 pixels per unit make one unit, and the pivot in the middle centres
            // the square on its object.
            var sprite = new Sprite(tex, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100);
            var go = new GameObject("sprite", typeof(SpriteRenderer));
            go.GetComponent<SpriteRenderer>()!.Sprite = sprite;
            go.Transform.Position = new Vector3(1, 0, 0);
            // Same sprite on the other side of the centre, at pixel x 300, differing only in its
            // layer.
            var hidden = new GameObject("hidden", typeof(SpriteRenderer)) { Layer = 3 };
            hidden.GetComponent<SpriteRenderer>()!.Sprite = sprite;
            hidden.Transform.Position = new Vector3(-1, 0, 0);
            // Every layer bit but bit 3 stays set, so the camera skips just the hidden object's
            // layer.
            Camera.Main!.CullingMask = ~(1 << 3);
            var overlay = NewCanvas("UI", 0);
            // Lands at pixel (500, 300), the sprite's middle, and is 20 pixels wide. The plain
            // sprite check therefore samples at 530, clear of it.
            Add<Image>(overlay.Transform, new Vector2(100, 0), new Vector2(20, 20)).Color = new Color(1, 0, 0, 1);

            var shot = WindowRun.Capture(name: "sprites");
            var w = WindowRun.Where("sprites");
            // Orthographic size 3 over 600 pixels: 100 pixels per unit; the sprite is one unit square.
            WindowRun.AssertColor(shot, new Vector2(530, 300), new Color32(0, 200, 0, 255), 2, "sprite one unit right of the centre " + w);
            // The sprite covers x 450 to 550 and y 250 to 350, so 45 off its middle is inside and
            // 55 is outside.
            WindowRun.AssertColor(shot, new Vector2(500 + 45, 300 + 45), new Color32(0, 200, 0, 255), 2, "sprite corner " + w);
            WindowRun.AssertColor(shot, new Vector2(500 + 55, 300), Bg, 2, "past the sprite " + w);
            WindowRun.AssertColor(shot, new Vector2(300, 300), Bg, 2, "a culled layer is not drawn " + w);
            // Overlay UI is drawn over the world.
            WindowRun.AssertColor(shot, new Vector2(500, 300), new Color32(255, 0, 0, 255), 2, "overlay over sprites " + w);
            // Read after the capture, since visibility is an outcome of drawing the frame.
            Assert.True(go.GetComponent<SpriteRenderer>()!.IsVisible);
            Assert.False(hidden.GetComponent<SpriteRenderer>()!.IsVisible);
        });
    }
}
