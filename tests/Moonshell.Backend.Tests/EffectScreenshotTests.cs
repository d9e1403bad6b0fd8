/*
 * Builds small scenes around one effect each, lets WindowRun.Capture run frames and checks single
 * pixels of the picture. Each test runs inside WindowThread.Run and starts with NewWorld, which
 * resets the shared world and fixes the camera, so that a world position maps to a known pixel.
 * Solid and CanvasImage supply plain coloured textures and images. The beforeCapture callbacks
 * take the frame number and are used to read state, take an early picture or send input while the
 * frames run. The movie test also needs the ffmpeg and xdotool programs.
 */
using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>The effect components as the window draws them.</summary>
public class EffectScreenshotTests
{
    /// <summary>
    /// Dark but not black, so that the scene's background can be told from the movie's black bars
    /// and from black texels.
    /// </summary>
    private static readonly Color32 Bg = new(10, 10, 10, 255);

    // Orthographic size 3 over 600 pixels: 100 pixels per unit, the origin at the window's centre.
    private static Camera NewWorld()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // The engine's screen and the window must have the same size, or the pixel positions in
        // the tests would not match the picture.
        Screen.Width = WindowRun.Width;
        Screen.Height = WindowRun.Height;
        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        cam.BackgroundColor = new Color(Bg.R / 255f, Bg.G / 255f, Bg.B / 255f, 1f);
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        // The camera stands back from the plane z = 0 where the objects lie. With size 3 half the
        // height is 3 units, so world (-1, 0) lands on pixel (300, 300) of 800 × 600.
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// The default 4 × 4 size matches the Rect(0, 0, 4, 4) the sprites are cut with; another size
    /// needs another rectangle there.
    /// </summary>
    private static Texture2D Solid(Color32 colour, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h) { Name = "solid" };
        t.Fill(colour);
        return t;
    }

    private static Image CanvasImage(Canvas canvas, string name, Vector2 size, Color32 colour, int queue)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        var image = go.GetComponent<Image>()!;
        image.Sprite = new Sprite(Solid(colour), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
        // Each image gets a material of its own, since the queue is stored on the material and two
        // images sharing one could not have different queues.
        image.Material = new Material(Shader.Find("UI/Default")!) { RenderQueue = queue };
        return image;
    }

    /// <summary>
    /// The images take queues 3000 and 3002, which leaves exactly 3001 free for the effect between
    /// them.
    /// </summary>
    [WindowFact]
    public void A_particle_effect_sorted_by_RenderQueueModifier_lies_over_one_ui_image_and_under_the_next()
    {
        WindowThread.Run(() =>
        {
            var cam = NewWorld();
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
            canvas.PlaneDistance = 5;
            canvas.SortingOrder = 4;
            var below = CanvasImage(canvas, "below", new Vector2(400, 400), new Color32(200, 0, 0, 255), 3000);
            CanvasImage(canvas, "above", new Vector2(100, 100), new Color32(0, 0, 200, 255), 3002);

            var fx = new GameObject("fx");
            // The effect is assembled while inactive, so the components become active only once
            // the burst, the material and the modifier's target are all set.
            fx.SetActive(false);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.EmissionRate = 0;
            // One particle, without speed and two units wide, gives a still square of 200 pixels
            // at the window's centre.
            ps.Bursts = new[] { new ParticleBurst(0, 1) };
            ps.StartSpeed = 0;
            ps.StartSize = 2;
            ps.StartColor = new Color(0, 0.8f, 0, 1);
            var r = fx.AddComponent<ParticleSystemRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")!);
            var modifier = fx.AddComponent<RenderQueueModifier>();
            modifier.Target = below;
            fx.SetActive(true);

            var shot = WindowRun.Capture(name: "fx-queue");
            var w = WindowRun.Where("fx-queue");
            // One above the target's 3000. The sorting order must also equal the canvas's 4, or
            // the queues would not be what decides between the effect and the images.
            Assert.Equal(3001, r.SharedMaterial.RenderQueue);
            Assert.Equal(4, r.SortingOrder);
            // Around the centre x 400 the upper image spans 350 to 450, the particle 300 to 500
            // and the lower image 200 to 600. So x 400 lies in all three, 470 only in the particle
            // and the lower image, and 560 only in the lower image.
            WindowRun.AssertColor(shot, new Vector2(400, 300), new Color32(0, 0, 200, 255), 2, "the upper image over the particle " + w);
            WindowRun.AssertColor(shot, new Vector2(470, 300), new Color32(0, 204, 0, 255), 2, "the particle over the lower image " + w);
            WindowRun.AssertColor(shot, new Vector2(560, 300), new Color32(200, 0, 0, 255), 2, "the lower image beyond the particle " + w);

            // Sorted before the lower image instead, the particle disappears under both.
            modifier.RenderType = 0;
            // The effect has already been sorted once, so the changed RenderType comes with a
            // request to sort again at the next LateUpdate.
            modifier.RenderNextLateUpdate = true;
            var under = WindowRun.Capture(name: "fx-queue-under");
            WindowRun.AssertColor(under, new Vector2(470, 300), new Color32(200, 0, 0, 255), 2, "the lower image over the particle " + WindowRun.Where("fx-queue-under"));
        });
    }

    [WindowFact]
    public void EffectUV_scrolls_a_repeating_texture_across_its_mesh()
    {
        WindowThread.Run(() =>
        {
            NewWorld();
            // Left half black, right half white, repeating.
            var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
            texture.SetPixel(0, 0, new Color32(0, 0, 0, 255));
            texture.SetPixel(1, 0, new Color32(255, 255, 255, 255));
            texture.Apply();
            var go = new GameObject("belt", typeof(MeshFilter), typeof(MeshRenderer));
            // Inactive until the mesh, the material and the scroll speed are in place.
            go.SetActive(false);
            var mesh = new Mesh("quad")
            {
                Vertices = new[] { new Vector3(-2, -1, 0), new Vector3(-2, 1, 0), new Vector3(2, 1, 0), new Vector3(2, -1, 0) },
                Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            };
            mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
            go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
            go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            var uv = go.AddComponent<EffectUV>();
            uv.scrollSpeedX = 15f;
            go.SetActive(true);

            var offset = 0f;
            // The callback overwrites offset at each frame, so it ends with the value the captured
            // picture was drawn with. The expected colours are worked out from it and need no
            // assumption about frame times.
            var shot = WindowRun.Capture(frames: 3, beforeCapture: _ => offset = material.MainTextureOffset.X, name: "effect-uv");
            var w = WindowRun.Where("effect-uv");
            var scrolled = offset % 1f;
            // Only the fraction matters on a repeating texture. A fraction near 0 or 1 would look
            // like no scrolling at all, and the samples below would prove nothing.
            Assert.True(scrolled > 0.1f && scrolled < 0.9f, $"offset {offset}");
            // The quad spans x 200..600: u = (x − 200) / 400, sampled at u + offset.
            foreach (var u in new[] { 0.05f, 0.3f, 0.55f, 0.8f })
            {
                var shifted = (u + scrolled) % 1f;
                // Samples close to a colour change, at 0.5 and at the wrap from 1 to 0, are left
                // out because a tiny rounding difference could flip them. With scrolled 0.3, u
                // 0.05 shows 0.35 (black), 0.3 shows 0.6 (white), 0.55 shows 0.85 (white) and 0.8
                // wraps to 0.1 (black).
                if (MathF.Abs(shifted - 0.5f) < 0.05f || shifted < 0.05f || shifted > 0.95f) continue;
                var white = shifted >= 0.5f;
                WindowRun.AssertColor(shot, new Vector2(200 + u * 400, 300), white ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), 2,
                    $"u {u} shows texture u {shifted} {w}");
            }
        });
    }

    /// <summary>
    /// Checks both the way the bloom is made, by its blits and temporaries, and the light it leaves
    /// in the picture.
    /// </summary>
    [WindowFact]
    public void PostEffectTest_blooms_through_quarter_size_temporaries()
    {
        WindowThread.Run(() =>
        {
            var cam = NewWorld();
            cam.BackgroundColor = Color.Black;
            var bloom = cam.GameObject.AddComponent<PostEffectTest>();
            bloom._matScreenBloom = new Material(Shader.Find("Hidden/Bloom")!);
            var square = new GameObject("square", typeof(SpriteRenderer));
            square.Transform.Position = new Vector3(-1, 0, 0);
            // 4 pixels at 10 per unit make a square of 0.4 units, 40 pixels on the screen,
            // covering x 280 to 320.
            square.GetComponent<SpriteRenderer>()!.Sprite = new Sprite(Solid(new Color32(255, 255, 255, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 10);

            var sizes = new List<(int, int)>();
            var shot = WindowRun.Capture(beforeCapture: f =>
            {
                // One frame's blits are enough; collecting from each frame would repeat the pairs
                // and break the exact comparison below.
                if (f != 3) return;
                foreach (var b in Graphics.BlitsThisFrame)
                    if (b.Pass is 0 or 1) sizes.Add((b.Destination!.Width, b.Destination.Height));
            }, name: "post-effect-test");
            var w = WindowRun.Where("post-effect-test");
            // A quarter of 800 × 600 in both directions, once for each of the two passes.
            Assert.Equal(new[] { (200, 150), (200, 150) }, sizes);
            // Each temporary taken for the effect must have been given back by the end of the run.
            Assert.Equal(0, RenderTexture.TemporariesInUse);
            var centre = new Vector2(300, 300);
            WindowRun.AssertColor(shot, centre, new Color32(255, 255, 255, 255), 2, "the bright square " + w);
            // x 328 is 8 pixels outside the square's edge, where the glow must show; x 390 is 70
            // pixels outside it, where the blur must have faded to nearly nothing.
            var near = WindowRun.At(shot, centre + new Vector2(28, 0));
            var far = WindowRun.At(shot, centre + new Vector2(90, 0));
            Assert.True(near.R > 25, $"light beside the square, found {near} {w}");
            Assert.True(far.R < 5, $"dark far from it, found {far} {w}");
        });
    }

    [WindowFact]
    public void EffectDelay_shows_its_children_after_the_delay()
    {
        WindowThread.Run(() =>
        {
            NewWorld();
            var root = new GameObject("delayed");
            // The root stays inactive until its child and delayTime are set, so the delay begins
            // with the values of this test.
            root.SetActive(false);
            var child = new GameObject("square", typeof(SpriteRenderer));
            child.Transform.SetParent(root.Transform, false);
            // 4 pixels at 4 per unit give a square of one unit, 100 pixels wide, over the sampled
            // centre.
            child.GetComponent<SpriteRenderer>()!.Sprite = new Sprite(Solid(new Color32(0, 220, 0, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
            root.AddComponent<EffectDelay>().delayTime = 0.1f;
            root.SetActive(true);

            Texture2D? early = null;
            var shot = WindowRun.Capture(frames: 10, beforeCapture: f =>
            {
                // Taken in the middle of the run, while the 0.1 second delay still holds; the
                // final picture comes after it has passed. Both are needed, as the last one alone
                // would also pass without any delay.
                if (f == 2) early = RaylibHost.CaptureScreen();
            }, name: "effect-delay");
            WindowRun.AssertColor(early!, new Vector2(400, 300), Bg, 2, "hidden during the delay");
            WindowRun.AssertColor(shot, new Vector2(400, 300), new Color32(0, 220, 0, 255), 2, "shown after it " + WindowRun.Where("effect-delay"));
        });
    }

    [WindowFact]
    public void The_opening_movie_fills_the_window_on_black_and_a_key_press_stops_it()
    {
        WindowThread.Run(() =>
        {
            var cam = NewWorld();
            // A fresh name for each run keeps runs from sharing or deleting each other's movie.
            var folder = Path.Combine(Path.GetTempPath(), "moonshell-movie-shot-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                // A 16:9 movie, its left half green and its right half blue, in an 800 × 600 window.
                var file = Path.Combine(folder, "open.mp4");
                var make = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
                // Makes 4 seconds at 25 frames a second, long enough for the movie to be still
                // playing when the key arrives. The yuv444p format stores colour for each pixel,
                // so the edge between the halves stays sharp.
                foreach (var a in new[]
                         {
                             "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0x00C800:size=160x90:rate=25:duration=4",
                             "-vf", "drawbox=x=80:y=0:w=80:h=90:color=0x0000C8:t=fill", "-c:v", "libx264", "-pix_fmt", "yuv444p",
                             "-movflags", "+faststart", file,
                         })
                    make.ArgumentList.Add(a);
                using (var p = System.Diagnostics.Process.Start(make)!)
                {
                    // The error output is read to its end before waiting: a full pipe would block
                    // ffmpeg, and the wait would never return.
                    var err = p.StandardError.ReadToEnd();
                    p.WaitForExit();
                    Assert.True(p.ExitCode == 0, err);
                }
                var movie = MoviePlayer.PlayFullScreen(file, Color.Black)!;
                // Wait (in real time) for the first frame before the window opens.
                Assert.True(new HeadlessRunner().RunRealtimeUntil(() => movie.FramesShown > 0, TimeSpan.FromSeconds(20)));

                var shot = WindowRun.Capture(frames: 3, name: "movie");
                var w = WindowRun.Where("movie");
                // 160 × 90 scaled to 800 × 450: black bars of 75 pixels above and below.
                WindowRun.AssertColor(shot, new Vector2(200, 300), new Color32(0, 200, 0, 255), 8, "the movie's left half " + w);
                WindowRun.AssertColor(shot, new Vector2(600, 300), new Color32(0, 0, 200, 255), 8, "the movie's right half " + w);
                // Screen y counts from the bottom, so y 30 lies in the lower bar (0 to 75) and y
                // 570 in the upper one (525 to 600).
                WindowRun.AssertColor(shot, new Vector2(400, 30), new Color32(0, 0, 0, 255), 2, "the bar below " + w);
                WindowRun.AssertColor(shot, new Vector2(400, 570), new Color32(0, 0, 0, 255), 2, "the bar above " + w);
                Assert.True(movie.IsPlaying);

                // A real key press on the window's display (the window polls it at the next frame).
                var after = WindowRun.Capture(frames: 8, beforeCapture: f =>
                {
                    // The pointer is put over the middle of the window one frame ahead of the key
                    // press.
                    if (f == 1) XdoTool.Run(["mousemove", .. XdoTool.Point(new Vector2(400, 300))]);
                    if (f == 2) XdoTool.Run("key", "--delay", "0", "Escape");
                }, name: "movie-stopped");
                Assert.False(movie.IsPlaying);
                // Tells a stop by the key from a movie that simply ran to its end, which IsPlaying
                // alone would not.
                Assert.True(movie.StoppedByInput);
                WindowRun.AssertColor(after, new Vector2(200, 300), Bg, 2, "the scene again after the key " + WindowRun.Where("movie-stopped"));
            }
            finally
            {
                // Runs after a failed check too. The movie is stopped before the folder goes,
                // because it plays from a file inside it.
                MoviePlayer.Current?.Stop();
                Directory.Delete(folder, true);
            }
        });
    }
}
