using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Backend.Raylib;

/// <summary>Runs the frame loop inside a native desktop window.</summary>
public sealed class RaylibHost
{
    private readonly RaylibHostOptions _options;

    public RaylibHost(RaylibHostOptions options) => _options = options;

    /// <summary>True when a window can be opened here (a display is set on Linux).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens the window and steps the world until it quits or the window closes; returns frames run.</summary>
    public int Run(World world, int maxFrames = 0)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Debug.LogError("the window could not be opened");
            return 0;
        }
        Raylib_cs.Raylib.SetTargetFPS(_options.TargetFps);
        var frames = 0;
        try
        {
            while (!world.HasQuit)
            {
                if (Raylib_cs.Raylib.WindowShouldClose())
                {
                    world.RequestQuit();
                    break;
                }
                Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
                Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
                var dt = Raylib_cs.Raylib.GetFrameTime();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                world.Step(frames == 0 ? 0f : dt);
                Raylib_cs.Raylib.EndDrawing();
                frames++;
                if (maxFrames > 0 && frames >= maxFrames)
                {
                    world.RequestQuit();
                    break;
                }
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
        return frames;
    }
}
