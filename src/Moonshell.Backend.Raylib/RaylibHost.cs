using Moonshell.Engine;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Assets.Texture2D;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// The frame host in a native desktop window (<see cref="FrameHost"/> with a <see cref="RaylibWindow"/>):
/// the window's input becomes the world's input source, a <see cref="RaylibRenderer"/> draws at the
/// render step, and screenshots are taken after a frame has been drawn.
/// </summary>
public sealed class RaylibHost
{
    private readonly RaylibHostOptions _options;

    public RaylibHost(RaylibHostOptions options) => _options = options;

    /// <summary>The renderer of the open window (null before <see cref="Run"/>).</summary>
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>After a frame has been drawn, before it is shown: the frame number (from 1).</summary>
    public event Action<int>? FrameDrawn;

    /// <summary>The window is open and the world has run no frame in it yet.</summary>
    public event Action? WindowOpened;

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
        var window = new RaylibWindow(_options);
        var host = new FrameHost(world, window, new FrameHostOptions
        {
            TargetFps = _options.TargetFps, FixedDelta = _options.FixedDelta, QuitAtFrameLimit = _options.QuitAtFrameLimit,
        });
        window.Opened += renderer =>
        {
            Renderer = renderer;
            WindowOpened?.Invoke();
        };
        host.FrameDrawn += frame => FrameDrawn?.Invoke(frame);
        try
        {
            return host.Run(maxFrames);
        }
        finally
        {
            Renderer = null;
        }
    }

    /// <summary>Closes a window that runs kept open (nothing when none is open).</summary>
    public static void CloseWindow() => RaylibWindow.CloseKeptWindow();

    /// <summary>The frame drawn so far (call while drawing, e.g. from <see cref="FrameDrawn"/>), top row first.</summary>
    public static unsafe EngineTexture? CaptureScreen()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var t = new EngineTexture(image.Width, image.Height) { Name = "screen" };
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(t.Rgba);
            t.Apply();
            return t;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the frame drawn so far to a PNG file; false (and a log line) on failure.</summary>
    public static unsafe bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                if (image.Data == null) return false;
                if (!Raylib_cs.Raylib.ExportImage(image, path))
                {
                    Debug.LogError($"screenshot '{path}' could not be written");
                    return false;
                }
                return true;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
