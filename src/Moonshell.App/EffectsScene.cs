/*
 * Builds a demo scene entirely in code, with no asset files: textures, meshes, materials and an
 * animation clip are made on the spot. Register only hands Build to the scene manager, which needs
 * it before AppMain loads a scene by name. Build then creates the camera first, since the canvas
 * refers to it, then the two panels, since the fountain's queue modifier needs the back one, and
 * after them the independent effects on the right and at the lower left. The private helpers each
 * make one kind of object and share no state, so a new effect can be added without touching the
 * others.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Animations;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.App;

/// <summary>
/// The effects gallery (`--scene effects`): a spark fountain sorted between two UI panels of a
/// camera canvas by <see cref="RenderQueueModifier"/>, a scrolling belt (<see cref="EffectUV"/>),
/// a floating and a spinning marker, a burst restarted every cycle (<see cref="RenderCirculateActive"/>),
/// a label that appears after a delay (<see cref="EffectDelay"/>) and bloom on the camera
/// (<see cref="PostEffectTest"/>). Any key toggles the bloom.
/// </summary>
public static class EffectsScene
{
    public const string Name = "effects";

    public static void Register() => SceneManager.RegisterSceneSource(Name, Build);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.09f, 1f);
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The bloom and its toggle must sit on the same object, because BloomToggle finds the
        // effect with GetComponent on its own object.
        var bloom = cam.GameObject.AddComponent<PostEffectTest>();
        bloom._matScreenBloom = new Material(Shader.Find("Hidden/Bloom")!) { Name = "bloom" };
        cam.GameObject.AddComponent<BloomToggle>();

        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)) { Layer = 5 }.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = 1;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        // Matching the height alone maps the 600 reference units to the camera's 6 world units
        // (half height 3), so 100 canvas units are one world unit at any window shape. The world
        // positions below count on this: the back panel spans y -0.9 to 1.7 and the fountain
        // starts at y -1, just under it, and sprays up across both panels.
        scaler.MatchWidthOrHeight = 1;
        // The panels' queues, 3000 here and 3002 for the front one, leave 3001 free between them
        // for the sparks.
        var back = Panel(canvas.Transform, "Back panel", new Vector2(-180, 40), new Vector2(260, 260), new Color(0.2f, 0.25f, 0.5f, 1f), 3000);
        Panel(canvas.Transform, "Front panel", new Vector2(-130, -20), new Vector2(120, 120), new Color(0.85f, 0.5f, 0.15f, 1f), 3002);

        // Sparks over the back panel and under the front one.
        var fountain = Sparks("Fountain", new Vector3(-1.6f, -1f, 0), new Color(0.5f, 0.9f, 1f, 1f), rate: 120, burst: 0);
        fountain.AddComponent<RenderQueueModifier>().Target = back;

        // A belt of stripes that scrolls; the texture repeats.
        var belt = new GameObject("Belt", typeof(MeshFilter), typeof(MeshRenderer));
        // Inactive while it is put together, so the scroller first becomes active with its mesh,
        // material and speed in place.
        belt.SetActive(false);
        belt.Transform.Position = new Vector3(1.8f, 1.6f, 0);
        belt.GetComponent<MeshFilter>()!.SharedMesh = Quad(1.6f, 0.5f);
        belt.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = Stripes(), Name = "belt" };
        var uv = belt.AddComponent<EffectUV>();
        uv.scrollSpeedX = 0.5f;
        belt.SetActive(true);

        var floater = Marker("Floating", new Vector3(1.2f, 0.3f, 0), new Color32(120, 230, 120, 255));
        var f = floater.AddComponent<FloatingObj>();
        f.offset = new Vector3(0.15f, 0.3f, 0);
        f.frequency = 2.5f;
        f.playAwake = true;
        var spinner = Marker("Spinning", new Vector3(2.4f, 0.3f, 0), new Color32(230, 120, 200, 255));
        spinner.AddComponent<EffectRotation>().rotationValue = new Vector3(0, 0, 90);

        // A burst that the cycle restarts: its length comes from the system and a fading clip.
        var burst = new GameObject("Burst");
        burst.SetActive(false);
        burst.Transform.Position = new Vector3(1.8f, -1.4f, 0);
        var inner = Sparks("Burst sparks", Vector3.Zero, new Color(1f, 0.8f, 0.3f, 1f), rate: 0, burst: 40);
        // Parented without keeping the world position, so the sparks' local zero lands on the
        // burst's own position. This happens while the parent is inactive, so the child is already
        // in place when the cycle component becomes active.
        inner.Transform.SetParent(burst.Transform, false);
        burst.AddComponent<RenderCirculateActive>();
        burst.SetActive(true);

        // A marker that shows a second after the scene opens.
        var delayed = new GameObject("Delayed");
        // The parent stays inactive until the delay is set, and the star waits with it as its
        // child, although the star itself was made active.
        delayed.SetActive(false);
        delayed.Transform.Position = new Vector3(-2.8f, -2.2f, 0);
        var star = Marker("Star", Vector3.Zero, new Color32(255, 255, 255, 255));
        star.Transform.SetParent(delayed.Transform, false);
        var anim = star.AddComponent<Animation>();
        anim.Clip = new AnimationClip
        {
            name = "pulse", length = 1f, wrapMode = AnimationWrapMode.Loop,
            tracks = new[]
            {
                new AnimationTrack
                {
                    // Scale goes from 1 to 1.6 at half a second and back to 1 at the end; equal
                    // first and last keys let the loop repeat without a jump.
                    property = AnimatedProperty.Scale,
                    keys = new[] { new AnimationKey(0, Vector3.One), new AnimationKey(0.5f, new Vector3(1.6f, 1.6f, 1)), new AnimationKey(1, Vector3.One) },
                },
            },
        };
        delayed.AddComponent<EffectDelay>().delayTime = 1f;
        delayed.SetActive(true);
    }

    private static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color colour, int queue)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var image = go.GetComponent<Image>()!;
        image.Color = colour;
        // Each panel needs a material of its own, because the render queue is set on the material;
        // a shared one would put both panels in the same queue.
        image.Material = new Material(Shader.Find("UI/Default")!) { RenderQueue = queue, Name = name };
        return image;
    }

    /// <summary>
    /// The burst count picks the kind of system. Above zero it is a single 1.5 s run that throws
    /// its sparks at time 0 in all directions; at zero it loops and emits steadily in a narrow
    /// cone. At rate 120 and a lifetime of 1.2 s the fountain keeps about 144 sparks alive.
    /// </summary>
    private static GameObject Sparks(string name, Vector3 at, Color colour, float rate, int burst)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        // The one-shot duration is longer than the 1.2 s lifetime, so the burst's sparks have died
        // before the run ends.
        ps.Duration = burst > 0 ? 1.5f : 5f;
        ps.Loop = burst == 0;
        ps.EmissionRate = rate;
        if (burst > 0) ps.Bursts = new[] { new ParticleBurst(0, burst) };
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = burst > 0 ? 1.2f : 2.2f;
        ps.ShapeAngle = burst > 0 ? 180 : 18;
        ps.StartSize = 0.12f;
        ps.SizeEnd = 0.3f;
        ps.StartColor = colour;
        // Alpha runs to zero, so sparks fade out instead of vanishing at the end of their life.
        ps.ColorEnd = new Color(1, 1, 1, 0);
        ps.Gravity = burst > 0 ? 0.8f : 2f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Particles/Additive")!) { Name = name };
        go.SetActive(true);
        return go;
    }

    private static GameObject Marker(string name, Vector3 at, Color32 colour)
    {
        var texture = new Texture2D(8, 8) { Name = name };
        texture.Fill(colour);
        var go = new GameObject(name, typeof(SpriteRenderer));
        go.Transform.Position = at;
        // At 24 pixels per unit the 8-pixel square is a third of a world unit wide. The centred
        // pivot makes the spinner turn and the star pulse about their middle.
        go.GetComponent<SpriteRenderer>()!.Sprite = new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 24);
        return go;
    }

    private static Mesh Quad(float w, float h)
    {
        // U runs to 2, so the texture repeats twice along the belt: two yellow and two dark
        // stripes, each 0.4 units wide on the 1.6 unit quad. This needs a texture that wraps, as
        // Stripes sets.
        var mesh = new Mesh("belt")
        {
            Vertices = new[] { new Vector3(-w / 2, -h / 2, 0), new Vector3(-w / 2, h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(w / 2, -h / 2, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(2, 1), new Vector2(2, 0) },
        };
        // Both triangles run clockwise as seen from the camera at negative z; keep the order the
        // same in both if the corners change.
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    private static Texture2D Stripes()
    {
        // Point filtering keeps the stripe edges hard when the 16 texels are stretched over the
        // belt.
        var t = new Texture2D(16, 4) { Name = "stripes", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point };
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 4; y++)
                t.SetPixel(x, y, x < 8 ? new Color32(240, 220, 60, 255) : new Color32(40, 40, 40, 255));
        t.Apply();
        return t;
    }
}
