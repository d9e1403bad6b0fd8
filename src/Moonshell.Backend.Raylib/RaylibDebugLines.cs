using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// Draws the frame's <see cref="DebugLines"/> over everything else. It keeps itself the last system
/// of the world, so its lines land after the scene and the UI have been drawn.
/// </summary>
public sealed class RaylibDebugLines : IEngineSystem
{
    private readonly World _world;

    private RaylibDebugLines(World world) => _world = world;

    public float Thickness { get; set; } = 1.5f;

    /// <summary>Lines drawn in the last frame.</summary>
    public int DrawnLines { get; private set; }

    public static RaylibDebugLines Register(World world)
    {
        var lines = new RaylibDebugLines(world);
        world.AddSystem(lines);
        return lines;
    }

    public void BeforeUpdate()
    {
        // Systems draw in the order they were added; the window's renderer may come after us.
        var systems = _world.Systems;
        if (systems.Count > 0 && !ReferenceEquals(systems[^1], this))
        {
            _world.RemoveSystem(this);
            _world.AddSystem(this);
        }
    }

    public void Render()
    {
        DrawnLines = 0;
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        var lines = DebugLines.ThisFrame;
        if (lines.Count == 0) return;
        var height = Raylib_cs.Raylib.GetScreenHeight();
        foreach (var line in lines)
        {
            if (!ToWindow(line.Start, line.Camera, height, out var a) || !ToWindow(line.End, line.Camera, height, out var b)) continue;
            Raylib_cs.Raylib.DrawLineEx(a, b, Thickness, ToRl(line.Color));
            DrawnLines++;
        }
    }

    /// <summary>A line end to window pixels (origin top left); false when it lies behind its camera.</summary>
    public static bool ToWindow(Vector3 point, Camera? camera, int windowHeight, out Vector2 window)
    {
        if (camera is null || camera.IsDestroyed)
        {
            window = new Vector2(point.X, windowHeight - point.Y);
            return float.IsFinite(window.X) && float.IsFinite(window.Y);
        }
        var s = camera.WorldToScreenPoint(point);
        window = new Vector2(s.X, windowHeight - s.Y);
        return (camera.Orthographic || s.Z >= camera.NearClipPlane) && float.IsFinite(window.X) && float.IsFinite(window.Y);
    }

    private static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
