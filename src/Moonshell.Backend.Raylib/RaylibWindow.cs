using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// The desktop window as a frame backend: opens (or reuses) the window, installs its input,
/// clipboard and <see cref="RaylibRenderer"/>, polls the window's events before a frame and swaps
/// after it. The swap waits for the frame rate (and vertical sync), so the host measures frames.
/// </summary>
public sealed class RaylibWindow : IFrameBackend
{
    private readonly RaylibHostOptions _options;
    private RaylibRenderer? _renderer;
    private RaylibInput? _input;
    private IInputSource? _previousInput;
    private IClipboard? _previousClipboard;
    private World? _world;

    // The thread whose GL context the window kept open by the last run belongs to (0: none kept).
    private static int _openOnThread;

    public RaylibWindow(RaylibHostOptions options) => _options = options;

    /// <summary>The window's renderer is installed (at the start of a run).</summary>
    public event Action<RaylibRenderer>? Opened;

    public RaylibRenderer? Renderer => _renderer;

    public bool PacesFrames => true;

    public bool IsSuspended => Raylib_cs.Raylib.IsWindowMinimized();

    public bool Open(World world, int targetFps)
    {
        if (!OpenWindow()) return false;
        _world = world;
        // Escape belongs to the game (cancel), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(targetFps);
        SetIcon();
        _renderer = new RaylibRenderer();
        world.AddSystem(_renderer);
        _previousInput = Input.Source;
        _input = new RaylibInput();
        Input.Source = _input;
        _previousClipboard = Clipboard.Backend;
        Clipboard.Backend = new RaylibClipboard();
        ScreenCapture.BackendAvailable = true;
        Opened?.Invoke(_renderer);
        return true;
    }

    // Work that advances once per frame (start-up downloads) asks for frames as fast as they come:
    // no frame-rate cap and no vertical sync while it does.
    public void SetPacing(int targetFps, bool unpaced)
    {
        Raylib_cs.Raylib.SetTargetFPS(unpaced ? 0 : targetFps);
        if (!_options.VSync) return;
        if (unpaced) Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
    }

    public bool BeginFrame()
    {
        if (Raylib_cs.Raylib.WindowShouldClose()) return false;
        Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
        Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
        Screen.Dpi = 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X;
        Raylib_cs.Raylib.BeginDrawing();
        // The renderer clears the window itself (to its first camera's colour when it can).
        if (_renderer is null || _world is null || !_world.Systems.Contains(_renderer)) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        return true;
    }

    public void FinishFrame() => Rlgl.DrawRenderBatchActive();

    public void Present()
    {
        while (ScreenCapture.TryTakeRequest(out var path)) RaylibHost.SaveScreenshot(path);
        Raylib_cs.Raylib.EndDrawing();
    }

    public void Close(World world)
    {
        ScreenCapture.BackendAvailable = false;
        if (_renderer is not null)
        {
            world.RemoveSystem(_renderer);
            _renderer.Dispose();
            _renderer = null;
        }
        if (_input is not null)
        {
            if (Input.Source == _input && _previousInput is not null) Input.Source = _previousInput;
            _input.Dispose();
            _input = null;
        }
        if (_previousClipboard is not null) Clipboard.Backend = _previousClipboard;
        _world = null;
        if (_options.KeepWindowOpen) _openOnThread = Environment.CurrentManagedThreadId;
        else CloseKeptWindow();
    }

    /// <summary>Closes a window that runs kept open (nothing when none is open).</summary>
    public static void CloseKeptWindow()
    {
        _openOnThread = 0;
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
    }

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
}
