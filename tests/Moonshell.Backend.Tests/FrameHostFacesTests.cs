/*
 * Builds one scene twice, runs it for two frames through a RaylibHost on the window thread and
 * then through a HeadlessRunner, and compares the second frames. Each run is reduced to a Frame of
 * strings: the steps of the camera pass, the callbacks noted in the static Hooks list, and the
 * blits. Both runs use the same World, Screen and Hooks, so they must go one after the other, each
 * starting with BuildScene, and Hooks is emptied just before the frame that counts.
 */
using System.Numerics;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Backend.Tests;

/// <summary>The window and the headless runner are two faces of one host: the same scene gives the same frame.</summary>
public class FrameHostFacesTests
{
    /// <summary>
    /// Static so that components created by type can write to it. Take copies the list, because the
    /// next BuildScene clears it.
    /// </summary>
    private static readonly List<string> Hooks = new();

    private sealed class HookNotes : Behaviour, ICameraPreRender, ICameraPostRender
    {
        public void OnPreRender() => Hooks.Add($"pre {GameObject.Name}");
        public void OnPostRender() => Hooks.Add($"post {GameObject.Name}");
    }

    private sealed class Invert : Behaviour, ICameraImageEffect
    {
        private readonly Material _material = new(Shader.Find("Hidden/Invert")!);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The noted source size tells whether the effect was handed only its camera's area:
            // 400x300 for the inset camera, half the window each way.
            Hooks.Add($"effect {GameObject.Name} {source.Width}x{source.Height}");
            Graphics.Blit(source, destination, _material, 0);
        }
    }

    /// <summary>What one face did in the second frame of the scene.</summary>
    private sealed record Frame(List<string> Steps, List<string> Hooks, List<string> Blits);

    private static Texture2D Solid(Color32 colour)
    {
        var t = new Texture2D(4, 4) { Name = "solid" };
        t.Fill(colour);
        return t;
    }

    private static Camera NewCamera(string name, float depth, Rect rect, CameraClearFlags clear)
    {
        var cam = new GameObject(name, typeof(Camera), typeof(HookNotes)).GetComponent<Camera>()!;
        cam.Depth = depth;
        cam.Rect = rect;
        cam.ClearFlags = clear;
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static void Square(string name, Vector3 at, int queue)
    {
        var go = new GameObject(name, typeof(SpriteRenderer));
        go.Transform.Position = at;
        var r = go.GetComponent<SpriteRenderer>()!;
        // Four texels at 4 pixels per unit make a square one world unit wide, centred on the
        // object by the (0.5, 0.5) pivot.
        r.Sprite = new Sprite(Solid(new Color32(0, 200, 0, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        // Each square gets a material of its own, so setting the queue here does not move the
        // other squares.
        r.SharedMaterial = new Material(Shader.Find("Sprites/Default")!) { RenderQueue = queue };
    }

    private static void Quad(string name, Vector3 at)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.Position = at;
        var mesh = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
    }

    private static Canvas NewCanvas(string name, RenderMode mode, Camera? cam, int sorting)
    {
        var canvas = new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.RenderMode = mode;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = sorting;
        return canvas;
    }

    private static void CanvasImage(Canvas canvas, string name, Vector2 at, int queue)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        // Parented with false, so the local values are kept, and before the size and position are
        // set, since those are relative to the parent canvas.
        go.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(80, 60);
        rt.AnchoredPosition = at;
        var image = go.GetComponent<Image>()!;
        image.Sprite = new Sprite(Solid(new Color32(200, 0, 0, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
        image.Material = new Material(Shader.Find("UI/Default")!) { RenderQueue = queue };
    }

    /// <summary>
    /// Three cameras out of depth order (one with an image effect into a part of the window, one
    /// over the UI), sprites of two queues and a mesh, a camera canvas whose graphics interleave with
    /// them, and two overlay canvases out of sorting order.
    /// </summary>
    private static void BuildScene()
    {
        // The reset comes before any object is made, so the second run does not find the first
        // run's cameras and sprites beside its own.
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = WindowRun.Width;
        Screen.Height = WindowRun.Height;
        Hooks.Clear();
        // Depth -1 alone would put this camera first. DrawsOverUI moves it behind both overlay
        // canvases, which is why it closes the expected steps.
        var over = NewCamera("over ui", -1, new Rect(0, 0, 1, 1), CameraClearFlags.Depth);
        over.DrawsOverUI = true;
        var main = NewCamera("main", 0, new Rect(0, 0, 1, 1), CameraClearFlags.SolidColor);
        main.GameObject.Tag = "MainCamera";
        var inset = NewCamera("inset", 2, new Rect(0.5f, 0.5f, 0.5f, 0.5f), CameraClearFlags.Nothing);
        inset.GameObject.AddComponent<Invert>();
        // The camera stands at z = -10, so the two sprites of queue 3000 are 14 and 10 units away
        // and the farther is drawn first. The late sprite is 12 away, yet queue 3003 puts it after
        // them and after the canvas images of 3001 and 3002.
        Square("far sprite", new Vector3(-1, 0, 4), 3000);
        Square("near sprite", new Vector3(1, 0, 0), 3000);
        Square("late sprite", new Vector3(0, 1, 2), 3003);
        // With orthographic size 3 and a 4:3 view the camera sees 4 units to each side, so x = 50
        // must be culled and leave no step.
        Square("off screen", new Vector3(50, 0, 0), 3000);
        Quad("mesh", new Vector3(0, -1, -2));
        var world = NewCanvas("camera canvas", RenderMode.ScreenSpaceCamera, main, 0);
        CanvasImage(world, "image 3001", new Vector2(-100, 0), 3001);
        CanvasImage(world, "image 3002", new Vector2(100, 0), 3002);
        // Created before the low canvas but with sorting order 9 against 1, so only sorting can
        // give the expected order, low and then high.
        CanvasImage(NewCanvas("overlay high", RenderMode.ScreenSpaceOverlay, null, 9), "top", new Vector2(0, 200), 3000);
        CanvasImage(NewCanvas("overlay low", RenderMode.ScreenSpaceOverlay, null, 1), "bottom", new Vector2(0, -200), 3000);
    }

    /// <summary>
    /// Turns everything into strings and copies, so the result outlives the scene and two runs with
    /// different texture objects can be compared by value. A null blit destination is written as
    /// "screen".
    /// </summary>
    private static Frame Take(CameraPass pass) => new(
        pass.Steps.Select(s => s.ToString()).ToList(),
        new List<string>(Hooks),
        Graphics.BlitsThisFrame.Select(b => $"{b.Source.Width}x{b.Source.Height} -> {(b.Destination is null ? "screen" : "texture")} {b.Material?.Shader.Name} {b.Pass}").ToList());

    private static Frame InTheWindow()
    {
        BuildScene();
        var host = new RaylibHost(new RaylibHostOptions
        {
            Width = WindowRun.Width, Height = WindowRun.Height, VSync = false, TargetFps = 0, HighDpi = false, Resizable = false,
            FixedDelta = 1f / 60f, Title = "Moonshell test", QuitAtFrameLimit = false, KeepWindowOpen = true,
        });
        Frame? frame = null;
        // The handler runs after each drawn frame. After frame 1 it switches step keeping on and
        // empties Hooks; after frame 2 it takes the result, which must happen before the clear
        // below it, or the hooks would be lost.
        host.FrameDrawn += f =>
        {
            var pass = host.Renderer!.Pass;
            if (f == 2) frame = Take(pass);
            pass.KeepSteps = true;
            Hooks.Clear();
        };
        Assert.Equal(2, host.Run(World.Current, 2));
        return frame!;
    }

    private static Frame Headless()
    {
        BuildScene();
        var renderer = new HeadlessCameraRenderer();
        World.Current.AddSystem(renderer);
        var runner = new HeadlessRunner();
        // The first frame only warms up, as in the window: steps are kept and Hooks starts empty
        // from the second frame on, so both faces record the same frame.
        runner.Run(1);
        renderer.Pass.KeepSteps = true;
        Hooks.Clear();
        runner.Run(1);
        return Take(renderer.Pass);
    }

    [WindowFact]
    public void The_same_scene_gives_the_same_cameras_clears_draw_list_hooks_and_blits_in_the_window_and_headless()
    {
        Frame window = null!;
        // The window run has to be over before Headless resets the world that both use.
        WindowThread.Run(() => window = InTheWindow());
        var headless = Headless();

        Assert.Equal(headless.Steps, window.Steps);
        Assert.Equal(headless.Hooks, window.Hooks);
        Assert.Equal(headless.Blits, window.Blits);

        // The frame is the one the scene asks for, so the comparison has something to hold.
        var steps = window.Steps;
        string[] expected =
        {
            "clear window", "camera main", "draw renderer mesh", "draw renderer far sprite", "draw renderer near sprite",
            "draw camera canvas[0] image 3001", "draw camera canvas[1] image 3002", "draw renderer late sprite",
            "camera inset into texture", "clear inset", "effects inset", "overlay overlay low", "overlay overlay high",
            "camera over ui",
        };
        var at = -1;
        foreach (var step in expected)
        {
            // Each search starts after the previous hit, so the expected steps must come in this
            // order while others may stand between them. A missing step gives -1, which is never
            // greater than at, even on the first round.
            var next = steps.FindIndex(at + 1, s => s.StartsWith(step, StringComparison.Ordinal));
            Assert.True(next > at, $"'{step}' after step {at} in:\n{string.Join("\n", steps)}");
            at = next;
        }
        Assert.DoesNotContain(steps, s => s.Contains("off screen"));
        // The effect comes after both render callbacks of its own camera and before the next
        // camera starts.
        Assert.Equal(new[] { "pre main", "post main", "pre inset", "post inset", "effect inset 400x300", "pre over ui", "post over ui" }, window.Hooks);
        Assert.Equal(new[] { "400x300 -> screen Hidden/Invert 0" }, window.Blits);
    }
}
