/*
 * Compares a frame of engine particles with handing a fixed list of quads to raylib's low-level
 * calls. Setup opens the window, builds the particle systems, runs 120 frames through Frame and
 * then copies the live particles into _corners and _colors. The baseline reads only those two
 * arrays and never steps the world, whereas the engine benchmarks keep advancing the shared world.
 * The window must exist before the renderer is made and must outlive it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonshell.Backend.Raylib;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Camera = Moonshell.Engine.Rendering.Camera;
using Material = Moonshell.Engine.Assets.Material;
using Shader = Moonshell.Engine.Assets.Shader;

namespace Moonshell.Bench.Engine;

/// <summary>
/// One frame of 2,000 live particles in 10 systems in an 800 × 600 window: the engine's update of
/// every system plus the backend's draw (camera order, projection, one quad per particle with the
/// additive program), against raylib drawing the same 2,000 quads from a prepared list with the
/// same blend. Allocations per frame come from the memory column. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ParticleDrawBenchmark
{
    private const int Systems = 10;
    private const int PerSystem = 200;
    private const float Dt = 1f / 60f;

    private RaylibRenderer _renderer = null!;
    private World _world = null!;
    private Vector2[] _corners = Array.Empty<Vector2>();
    private RlColor[] _colors = Array.Empty<RlColor>();
    private readonly List<ParticleSystem> _systems = new();

    [GlobalSetup]
    public void Setup()
    {
        // The test comes before InitWindow so that a missing display ends the run with a clear
        // message.
        if (!RaylibHost.DisplayAvailable()) throw new InvalidOperationException("ParticleDrawBenchmark needs a display: run it under xvfb-run");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(800, 600, "Moonshell particle benchmark");
        // Zero removes raylib's frame cap. With a cap, EndDrawing would wait, and the wait would
        // be measured as drawing time.
        Raylib_cs.Raylib.SetTargetFPS(0);
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // Screen has to agree with the window opened above, as the camera's screen points are
        // later turned into window pixels with the same height of 600.
        Screen.Width = 800;
        Screen.Height = 600;
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var material = new Material(Shader.Find("Particles/Additive")!);
        for (var i = 0; i < Systems; i++)
        {
            var go = new GameObject("fx" + i);
            // The object stays inactive until its particle system is configured and its renderer
            // has a material, so it does not run with half of its settings.
            go.SetActive(false);
            // The ten systems stand 0.8 units apart, from x = -3.5 to 3.7, so they spread across
            // the view.
            go.Transform.Position = new Vector3(-3.5f + i * 0.8f, -1.5f, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.MaxParticles = PerSystem;
            // More than enough emission: every system stays at its maximum.
            ps.EmissionRate = PerSystem * 2;
            ps.StartLifetime = 1f;
            ps.StartSpeed = 2f;
            ps.StartSize = 0.08f;
            ps.ColorEnd = new Moonshell.Engine.Color(1, 1, 1, 0);
            ps.SizeEnd = 0.5f;
            ps.RandomSeed = i + 1;
            go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
            go.SetActive(true);
            _systems.Add(ps);
        }
        // The renderer comes after InitWindow because raylib needs the window's graphics context
        // to load textures and shaders.
        _renderer = new RaylibRenderer();
        // Warm up: the particle stores grow to their maximum, textures and programs load.
        for (var f = 0; f < 120; f++) Frame();
        var corners = new List<Vector2>();
        var colors = new List<RlColor>();
        foreach (var ps in _systems)
        {
            foreach (ref readonly var p in ps.Particles)
            {
                var s = cam.WorldToScreenPoint(ps.WorldPositionOf(p));
                // The view is 6 units high on 600 pixels, which is 100 pixels per unit, so half a
                // size is size × 50. A particle of size 0.08 gets a half-width of 4 pixels.
                var half = ps.SizeOf(p) * 50f;
                // Screen points count y upwards from the bottom and raylib counts it downwards
                // from the top, hence 600 - y. Each particle adds two opposite corners, the
                // smaller coordinates first.
                corners.Add(new Vector2(s.X - half, 600 - s.Y - half));
                corners.Add(new Vector2(s.X + half, 600 - s.Y + half));
                var c = ps.ColorOf(p);
                // Channels from 0 to 1 become bytes by truncation, so 0.5 gives 127.
                colors.Add(new RlColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)));
            }
        }
        _corners = corners.ToArray();
        _colors = colors.ToArray();
        // Both sides must handle 10 × 200 = 2,000 particles, or the ratio would compare different
        // amounts of work.
        if (_colors.Length != Systems * PerSystem) throw new InvalidOperationException($"{_colors.Length} particles live, expected {Systems * PerSystem}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer goes first, since its graphics resources can only be released while the
        // window's context is alive.
        _renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>
    /// Shared by the warm-up and the engine benchmark. The world steps between BeginDrawing and
    /// EndDrawing, so the time covers simulation, drawing and presenting the frame.
    /// </summary>
    private void Frame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        _world.Step(Dt);
        _renderer.Render();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void QuadsStraightThroughRaylib()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _colors.Length; i++)
        {
            // Two corners are stored per colour, so particle i owns entries 2i and 2i + 1; the
            // last one, 1,999, uses 3,998 and 3,999.
            var a = _corners[2 * i];
            var b = _corners[2 * i + 1];
            var c = _colors[i];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(a.X, b.Y);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex2f(b.X, a.Y);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark]
    public void UpdateAndDrawThroughTheEngine() => Frame();

    /// <summary>The engine's part alone: one frame step that moves, ages and emits the 2,000 particles.</summary>
    [Benchmark]
    public void UpdateOnly() => _world.Step(Dt);
}
