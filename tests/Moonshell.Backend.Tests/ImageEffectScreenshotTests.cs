/*
 * Draws small scenes in a real window and checks single pixels of the screenshot against colours
 * worked out by hand: queue order, particle blending, an inverting image effect on all or half of
 * the window, and a bloom. Each test runs on the window thread, calls NewWorld first because that
 * resets the shared world, then adds its shapes or effect component, and captures last. With the
 * camera on the whole window, world point (x, y) lands on pixel (400 + 100x, 300 + 100y), y
 * pointing up.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Backend.Tests;

/// <summary>World renderer order, particle blending and camera image effects as the window draws them.</summary>
public class ImageEffectScreenshotTests
{
    private static readonly Color32 Bg = new(10, 10, 10, 255);

    // Orthographic size 3 over 600 pixels: 100 pixels per unit, the origin at the window's centre.
    private static Camera NewWorld(Color32? background = null)
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = WindowRun.Width;
        Screen.Height = WindowRun.Height;
        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        var bg = background ?? Bg;
        // Bytes become fractions of 255, and alpha is fixed at 1 whatever the given colour holds.
        cam.BackgroundColor = new Color(bg.R / 255f, bg.G / 255f, bg.B / 255f, 1f);
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static SpriteRenderer Square(Vector3 at, Color32 colour, float units)
    {
        var tex = new Texture2D(4, 4) { Name = "solid" };
        tex.Fill(colour);
        // Pixels per unit is 4 / units, so the four texels span the wanted size: for 0.4 units it
        // is 10, and the square is 40 screen pixels wide.
        var sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4 / units);
        var go = new GameObject("square", typeof(SpriteRenderer));
        go.Transform.Position = at;
        var r = go.GetComponent<SpriteRenderer>()!;
        r.Sprite = sprite;
        return r;
    }

    /// <summary>A quad mesh of the given size around its object, drawn with the material.</summary>
    private static MeshRenderer Quad(Vector3 at, float size, Material material)
    {
        var go = new GameObject("quad", typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.Position = at;
        // The corners lie half the size from the mesh's origin, which makes the object's position
        // the centre of the quad.
        var h = size / 2;
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    private static Material Solid(string shader, Color colour, int? queue = null)
    {
        var m = new Material(Shader.Find(shader)!) { Color = colour };
        // Without a queue the material keeps the one its shader gives it, which the geometry mesh
        // of the queue test relies on to end up behind the sprites.
        if (queue is { } q) m.RenderQueue = q;
        return m;
    }

    private sealed class Invert : Behaviour, ICameraImageEffect
    {
        private readonly Material _material = new(Shader.Find("Hidden/Invert")!);

        /// <summary>
        /// The destination is handed on as it comes, null included; a null destination means the
        /// blit goes to the screen.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, _material, 0);
    }

    /// <summary>The bloom of the effects: quarter-size temporaries, passes 0, 1, 2 and "_BloomTex".</summary>
    private sealed class Bloom : Behaviour, ICameraImageEffect
    {
        private readonly Material _material = new(Shader.Find("Hidden/Bloom")!);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // For an 800x600 source the temporaries are 200x150. Both have to be released in the
            // same call, since the bloom test expects none in use afterwards.
            var a = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
            var b = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
            Graphics.Blit(source, a, _material, 0);
            Graphics.Blit(a, b, _material, 1);
            // Pass 2 reads the full-size source together with this texture, so it must be set
            // before the last blit, and b may only be released after it.
            _material.SetTexture("_BloomTex", b);
            Graphics.Blit(source, destination, _material, 2);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    [WindowFact]
    public void Meshes_and_sprites_share_the_queue_order_and_particles_blend_as_their_programs_say()
    {
        WindowThread.Run(() =>
        {
            NewWorld();
            // Left: a mesh nearer the camera but in the geometry queue lies behind a sprite (queue 3000).
            Square(new Vector3(-2, 0, 0), new Color32(0, 200, 0, 255), 1f);
            // At z = -5 the mesh is 5 units from the camera and the sprite 10, so sorting by
            // distance alone would put the mesh on top.
            Quad(new Vector3(-2, 0, -5), 2f, Solid("Unlit/Texture", new Color(0, 0, 1, 1)));
            // Middle: a mesh of queue 3001 lies over a sprite that is nearer the camera.
            Square(new Vector3(0, 0, -5), new Color32(0, 200, 0, 255), 1f);
            Quad(new Vector3(0, 0, 0), 0.5f, Solid("Unlit/Texture", new Color(1, 0, 0, 1), queue: 3001));
            // Right: additive particles add their colour; alpha-blended ones mix by alpha.
            Square(new Vector3(2, 0.8f, 0), new Color32(100, 0, 0, 255), 1f);
            Quad(new Vector3(2, 0.8f, -1), 0.5f, Solid("Particles/Additive", new Color(0.4f, 0.4f, 0.4f, 1f)));
            Square(new Vector3(2, -0.8f, 0), new Color32(100, 0, 0, 255), 1f);
            Quad(new Vector3(2, -0.8f, -1), 0.5f, Solid("Particles/Alpha Blended", new Color(0, 0, 1, 0.5f)));

            var shot = WindowRun.Capture(name: "queues");
            var w = WindowRun.Where("queues");
            WindowRun.AssertColor(shot, new Vector2(200, 300), new Color32(0, 200, 0, 255), 2, "sprite over the geometry mesh " + w);
            // 80 pixels are 0.8 units from the centre: outside the sprite, which reaches 0.5, and
            // inside the mesh, which reaches 1.
            WindowRun.AssertColor(shot, new Vector2(200 + 80, 300), new Color32(0, 0, 255, 255), 2, "the mesh around the sprite " + w);
            WindowRun.AssertColor(shot, new Vector2(400, 300), new Color32(255, 0, 0, 255), 2, "queue 3001 mesh over the sprite " + w);
            // 0.4 units from the centre is past the mesh's edge at 0.25 and still within the
            // sprite's at 0.5.
            WindowRun.AssertColor(shot, new Vector2(400 + 40, 300), new Color32(0, 200, 0, 255), 2, "the sprite around it " + w);
            // The particle adds 0.4 * 255 = 102 to each channel, so red goes from 100 to 202 while
            // green and blue rise from 0 to 102.
            WindowRun.AssertColor(shot, new Vector2(600, 380), new Color32(100 + 102, 102, 102, 255), 3, "additive particle brightens " + w);
            WindowRun.AssertColor(shot, new Vector2(600 + 40, 380), new Color32(100, 0, 0, 255), 2, "beside the additive particle " + w);
            // At alpha 0.5 half of each colour remains: red 100 becomes 50 and blue 255 becomes
            // about 128.
            WindowRun.AssertColor(shot, new Vector2(600, 220), new Color32(50, 0, 128, 255), 3, "alpha-blended particle mixes " + w);
        });
    }

    [WindowFact]
    public void An_image_effect_inverts_the_camera_picture_through_a_blit_and_overlay_ui_stays_as_drawn()
    {
        WindowThread.Run(() =>
        {
            var cam = NewWorld(new Color32(0, 0, 0, 255));
            cam.GameObject.AddComponent<Invert>();
            Square(new Vector3(-1, 0, 0), new Color32(200, 50, 0, 255), 1f);

            var shot = WindowRun.Capture(name: "invert");
            var w = WindowRun.Where("invert");
            // Each channel becomes 255 minus itself: 200, 50, 0 turns into 55, 205, 255.
            WindowRun.AssertColor(shot, new Vector2(300, 300), new Color32(55, 205, 255, 255), 2, "inverted sprite " + w);
            WindowRun.AssertColor(shot, new Vector2(600, 300), new Color32(255, 255, 255, 255), 2, "inverted black background " + w);
            // The picture is upright: the sprite stays left of the centre.
            WindowRun.AssertColor(shot, new Vector2(500, 300), new Color32(255, 255, 255, 255), 2, "right of the centre " + w);
            // A temporary render texture taken during the frames and not given back would show up
            // here.
            Assert.Equal(0, RenderTexture.TemporariesInUse);
        });
    }

    [WindowFact]
    public void An_image_effect_of_a_camera_on_part_of_the_window_stays_in_its_area()
    {
        WindowThread.Run(() =>
        {
            var cam = NewWorld(new Color32(0, 0, 0, 255));
            // The right half is 400 pixels wide but keeps the full height of 600, so the scale
            // stays at 100 pixels per unit.
            cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
            cam.GameObject.AddComponent<Invert>();
            // The camera's centre is window point (600, 300); one unit is 100 pixels.
            Square(new Vector3(-1, 0.5f, 0), new Color32(200, 50, 0, 255), 0.5f);

            var shot = WindowRun.Capture(name: "invert-rect");
            var w = WindowRun.Where("invert-rect");
            WindowRun.AssertColor(shot, new Vector2(500, 350), new Color32(55, 205, 255, 255), 2, "inverted sprite in the camera's area " + w);
            // This point mirrors the sprite's across the camera's middle line, so a picture turned
            // upside down would show the sprite here and fail.
            WindowRun.AssertColor(shot, new Vector2(500, 250), new Color32(255, 255, 255, 255), 2, "inverted background below it " + w);
            // No camera covers the left half. An effect spilling over the whole window would turn
            // its black to white.
            WindowRun.AssertColor(shot, new Vector2(200, 300), new Color32(0, 0, 0, 255), 2, "left half untouched " + w);
        });
    }

    [WindowFact]
    public void Bloom_spreads_a_bright_squares_light_into_its_neighbours()
    {
        WindowThread.Run(() =>
        {
            var cam = NewWorld(new Color32(0, 0, 0, 255));
            cam.GameObject.AddComponent<Bloom>();
            // 40 × 40 pixels of white, and a dim square that stays under the threshold.
            Square(new Vector3(-1, 0, 0), new Color32(255, 255, 255, 255), 0.4f);
            Square(new Vector3(1.5f, 0, 0), new Color32(120, 120, 120, 255), 0.4f);

            var shot = WindowRun.Capture(name: "bloom");
            var w = WindowRun.Where("bloom");
            var centre = new Vector2(300, 300);
            WindowRun.AssertColor(shot, centre, new Color32(255, 255, 255, 255), 2, "the bright square " + w);
            // The square's edge is 20 pixels from its centre, so the offsets 28, 23 and 80 lie 8,
            // 3 and 60 pixels outside it. The light must be visible at 8, stronger at 3 and nearly
            // gone at 60.
            var near = WindowRun.At(shot, centre + new Vector2(28, 0));
            var nearer = WindowRun.At(shot, centre + new Vector2(23, 0));
            var far = WindowRun.At(shot, centre + new Vector2(80, 0));
            Assert.True(near.R > 25, $"light 8 pixels beside the square, found {near} {w}");
            Assert.True(nearer.R > near.R, $"brighter closer to the square: {nearer} vs {near} {w}");
            Assert.True(far.R < 5, $"dark far from the square, found {far} {w}");
            // Below the threshold: no glow around the dim square, its own colour unchanged.
            WindowRun.AssertColor(shot, new Vector2(550, 300), new Color32(120, 120, 120, 255), 3, "the dim square " + w);
            // Again 8 pixels outside the edge, the distance at which the white square must give
            // more than 25.
            WindowRun.AssertColor(shot, new Vector2(550 + 28, 300), new Color32(0, 0, 0, 255), 3, "beside the dim square " + w);
            Assert.Equal(0, RenderTexture.TemporariesInUse);
        });
    }
}
