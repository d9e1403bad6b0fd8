using Moonshell.Engine;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Assets.Texture2D;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// Runs the frame loop inside a native desktop window: the window's input becomes the world's
/// input source, a <see cref="RaylibRenderer"/> draws at the render step, and screenshots are taken
/// after a frame has been drawn.
/// </summary>
public sealed class RaylibHost
{
    private readonly RaylibHostOptions _options;

    public RaylibHost(RaylibHostOptions options) => _options = options;

    /// <summary>The renderer of the open window (null before <see cref="Run"/>).</summary>
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>After a frame has been drawn, before it is shown: the frame number (from 1).</summary>
    public event Action<int>? FrameDrawn;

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
        if (!OpenWindow()) return 0;
        // Escape belongs to the game (cancel), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(_options.TargetFps);
        SetIcon();
        var renderer = new RaylibRenderer();
        Renderer = renderer;
        world.AddSystem(renderer);
        var previousInput = Input.Source;
        var input = new RaylibInput();
        Input.Source = input;
        var previousClipboard = Clipboard.Backend;
        Clipboard.Backend = new RaylibClipboard();
        ScreenCapture.BackendAvailable = true;
        var frames = 0;
        var unthrottled = false;
        try
        {
            while (!world.HasQuit)
            {
                ApplyPacing(ref unthrottled);
                // Unpaced frames come as fast as there is work: with nothing queued for the main
                // thread the next frame waits for a completion, at most one paced frame length.
                if (unthrottled && frames > 0) world.WaitForWork(PacedFrameLength - _frameWatch.Elapsed);
                _frameWatch.Restart();
                if (Raylib_cs.Raylib.WindowShouldClose())
                {
                    world.RequestQuit();
                    break;
                }
                Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
                Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
                Screen.Dpi = 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X;
                var dt = _options.FixedDelta ?? Raylib_cs.Raylib.GetFrameTime();
                Raylib_cs.Raylib.BeginDrawing();
                // The renderer clears the window itself (to its first camera's colour when it can).
                if (!world.Systems.Contains(renderer)) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                world.Step(frames == 0 && _options.FixedDelta is null ? 0f : dt);
                frames++;
                Rlgl.DrawRenderBatchActive();
                try
                {
                    FrameDrawn?.Invoke(frames);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                while (ScreenCapture.TryTakeRequest(out var path)) SaveScreenshot(path);
                Raylib_cs.Raylib.EndDrawing();
                if (maxFrames > 0 && frames >= maxFrames)
                {
                    if (_options.QuitAtFrameLimit) world.RequestQuit();
                    break;
                }
            }
        }
        finally
        {
            ScreenCapture.BackendAvailable = false;
            world.RemoveSystem(renderer);
            renderer.Dispose();
            if (Input.Source == input) Input.Source = previousInput;
            input.Dispose();
            Clipboard.Backend = previousClipboard;
            Renderer = null;
            if (_options.KeepWindowOpen) _openOnThread = Environment.CurrentManagedThreadId;
            else CloseWindow();
        }
        return frames;
    }

    // The thread whose GL context the window kept open by the last run belongs to (0: none kept).
    private static int _openOnThread;

    private bool OpenWindow()
    {
        if (_openOnThread != 0 && Raylib_cs.Raylib.IsWindowReady())
        {
            if (_openOnThread != Environment.CurrentManagedThreadId)
            {
                Debug.LogError("the open window belongs to another thread; run every window on the thread that opened it");
                return false;
            }
            if (Raylib_cs.Raylib.GetScreenWidth() != _options.Width || Raylib_cs.Raylib.GetScreenHeight() != _options.Height)
                Raylib_cs.Raylib.SetWindowSize(_options.Width, _options.Height);
            Raylib_cs.Raylib.SetWindowTitle(_options.Title);
            return true;
        }
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Debug.LogError("the window could not be opened");
            return false;
        }
        return true;
    }

    /// <summary>Closes a window that runs kept open (nothing when none is open).</summary>
    public static void CloseWindow()
    {
        _openOnThread = 0;
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
    }

    // Work that advances once per frame (start-up downloads) asks for frames as fast as they come:
    // no frame-rate cap and no vertical sync while it does.
    private TimeSpan PacedFrameLength => TimeSpan.FromSeconds(1.0 / Math.Max(1, _options.TargetFps));

    private readonly System.Diagnostics.Stopwatch _frameWatch = new();

    private void ApplyPacing(ref bool unthrottled)
    {
        var wanted = FramePacing.Unthrottled;
        if (wanted == unthrottled) return;
        unthrottled = wanted;
        Raylib_cs.Raylib.SetTargetFPS(wanted ? 0 : _options.TargetFps);
        if (!_options.VSync) return;
        if (wanted) Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
    }

    private unsafe void SetIcon()
    {
        if (_options.Icon is not { Length: > 0 } png) return;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null)
        {
            Debug.LogWarning("window icon: not a PNG image");
            return;
        }
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }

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
