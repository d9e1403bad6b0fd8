/*
 * Checks the order in which a camera draws canvas graphics together with world renderers. The
 * constructor makes one orthographic camera and one canvas with sorting order 5; the helpers add
 * canvases, images and particle renderers with a chosen queue or sorting order. Order then updates
 * the canvases, collects the draw entries and turns them into object names, so each test compares
 * a plain list of names.
 */
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.Rendering;

/// <summary>A camera's canvases drawn in one order with its world renderers.</summary>
public class CameraDrawOrderTests
{
    private readonly Camera _cam;
    private readonly Canvas _canvas;

    public CameraDrawOrderTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
        _cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        _cam.Orthographic = true;
        _cam.OrthographicSize = 3;
        _cam.Transform.Position = new Vector3(0, 0, -10);
        // Most particle renderers below also use sorting order 5, so against this canvas the queue
        // decides unless a test changes the order.
        _canvas = NewCanvas("Canvas", 5);
    }

    private Canvas NewCanvas(string name, int sorting)
    {
        var canvas = new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _cam;
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = sorting;
        return canvas;
    }

    /// <summary>
    /// Without a queue the image gets no material of its own. With one it gets a new material,
    /// since the queue belongs to the material and a shared one would move other images too.
    /// </summary>
    private static Image NewImage(Canvas canvas, string name, int? queue = null)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 100);
        var image = go.GetComponent<Image>()!;
        if (queue is { } q) image.Material = new Material(Shader.Find("UI/Default")!) { RenderQueue = q };
        return image;
    }

    private static ParticleSystemRenderer NewParticles(string name, int queue, int sorting)
    {
        var go = new GameObject(name);
        // The object stays inactive until everything is set, so the particle system first becomes
        // active with these settings. It emits one burst of 3 at time 0, and a start speed of 0
        // gives the particles no initial motion.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0;
        ps.Bursts = new[] { new ParticleBurst(0, 3) };
        ps.StartSpeed = 0;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Particles/Additive")!) { RenderQueue = queue };
        r.SortingOrder = sorting;
        go.SetActive(true);
        return r;
    }

    private List<string> Order()
    {
        // Canvases are updated first so that images just added are among the draw items that
        // Collect reads.
        Canvas.ForceUpdateCanvases();
        var list = new List<DrawEntry>();
        RenderOrder.Collect(_cam, Canvas.SortingCanvases, list);
        // An entry stands either for a renderer or for one item of a canvas, found by its index;
        // the name is taken from whichever is present.
        return list.Select(e => e.Renderer?.GameObject.Name ?? e.Canvas!.DrawItems[e.ItemIndex].Graphic.GameObject.Name).ToList();
    }

    [Fact]
    public void A_renderer_sorts_between_two_graphics_of_a_canvas_by_queue_and_the_canvas_sorting_order()
    {
        NewImage(_canvas, "below", queue: 3000);
        NewImage(_canvas, "above", queue: 3002);
        // Queue 3001 lies between the images' 3000 and 3002, and the sorting orders are equal, so
        // the effect lands between two graphics of the same canvas.
        var fx = NewParticles("fx", 3001, 5);
        Assert.Equal(new[] { "below", "fx", "above" }, Order());

        // The queue is changed on the material already in use, and the next call to Order must
        // pick it up.
        fx.SharedMaterial!.RenderQueue = 2999;
        Assert.Equal(new[] { "fx", "below", "above" }, Order());
        fx.SharedMaterial!.RenderQueue = 3003;
        Assert.Equal(new[] { "below", "above", "fx" }, Order());
        // Same queue as the first graphic: a lower sorting order goes under the canvas, a higher over it.
        fx.SharedMaterial!.RenderQueue = 3000;
        fx.SortingOrder = 4;
        Assert.Equal(new[] { "fx", "below", "above" }, Order());
        // Order 6 beats the canvas's 5 only at the same queue: the effect passes "below" at 3000
        // but stays under "above" at 3002.
        fx.SortingOrder = 6;
        Assert.Equal(new[] { "below", "fx", "above" }, Order());
    }

    [Fact]
    public void A_canvas_keeps_its_hierarchy_order_whatever_its_materials_queues()
    {
        NewImage(_canvas, "first", queue: 3005);
        NewImage(_canvas, "second", queue: 3000);
        NewImage(_canvas, "third");
        // By queue alone, "second" at 3000 would come before the effect at 3001. It must stay
        // behind "first" at 3005, however, so the effect goes before all three images.
        NewParticles("fx", 3001, 5);
        Assert.Equal(new[] { "fx", "first", "second", "third" }, Order());
    }

    [Fact]
    public void Canvases_of_other_cameras_and_overlays_stay_out_and_renderers_before_canvases_at_a_tie()
    {
        NewImage(_canvas, "mine");
        // This canvas is given neither a render mode nor a camera, and IsOverlay below confirms
        // that it counts as an overlay.
        var overlay = new GameObject("Overlay", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        NewImage(overlay, "overlay image");
        var other = new GameObject("other", typeof(Camera)).GetComponent<Camera>()!;
        var elsewhere = NewCanvas("Elsewhere", 0);
        // NewCanvas assigns the shared camera, so it is replaced here to move this canvas out of
        // that camera's list.
        elsewhere.WorldCamera = other;
        NewImage(elsewhere, "other image");
        // The effect has the same sorting order as the canvas of "mine", so this is the tie the
        // test is about.
        NewParticles("fx", 3000, 5);
        Assert.Equal(new[] { "fx", "mine" }, Order());
        Assert.True(RenderOrder.IsOverlay(overlay));
        Assert.Same(other, RenderOrder.CameraOf(elsewhere));
        // A disabled camera no longer counts as the canvas's camera, though WorldCamera still
        // refers to it.
        other.Enabled = false;
        Assert.Null(RenderOrder.CameraOf(elsewhere));
    }
}
