using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>
/// The one frame loop. It steps a world frame after frame in a backend (the desktop window, or none
/// for headless runs) and owns what every run shares:
/// <list type="bullet">
/// <item>pacing: frames at the target rate; while work holds <see cref="FramePacing"/> they come as
/// fast as there is work, and a frame after which nothing is queued for the main thread waits for
/// the next completion, at most one frame length, instead of spinning a core;</item>
/// <item>frame lengths: measured, or one frame length when the host sleeps out paced frames itself,
/// or a fixed delta;</item>
/// <item>pause: the world is paused while the backend is in the background;</item>
/// <item>quit: the run ends when the world quits (the scripts' quit, a quit signal posted by
/// <see cref="QuitSignals"/>), when the window is closed or at the frame limit; the world's quit
/// sequence (quit hooks, then every destroy hook) runs before the backend closes.</item>
/// </list>
/// </summary>
public sealed class FrameHost
{
    private readonly World _world;
    private readonly IFrameBackend _backend;
    private int _frame;
    private bool _suspended;

    public FrameHost(World world, IFrameBackend backend, FrameHostOptions? options = null)
    {
        _world = world;
        _backend = backend;
        Options = options ?? new FrameHostOptions();
    }

    public World World => _world;
    public IFrameBackend Backend => _backend;
    public FrameHostOptions Options { get; }

    /// <summary>After a frame has been stepped, before it is shown: the frame number of this run (from 1).</summary>
    public event Action<int>? FrameDrawn;

    /// <summary>The length of a paced frame.</summary>
    public TimeSpan FrameLength => TimeSpan.FromSeconds(1.0 / Math.Max(1, Options.TargetFps));

    /// <summary>
    /// Opens the backend and runs frames until the world quits, the window is closed or
    /// <paramref name="maxFrames"/> frames have been counted (0: no limit); returns the frames counted.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        var fps = Options.TargetFps;
        if (!_backend.Open(_world, fps)) return 0;
        var frameLength = FrameLength;
        var clock = Stopwatch.StartNew();
        var lastStart = TimeSpan.Zero;
        var unpaced = false;
        var unpacedTime = TimeSpan.Zero;
        var counted = 0;
        _frame = 0;
        try
        {
            while (!_world.HasQuit && (maxFrames <= 0 || counted < maxFrames))
            {
                if (FramePacing.Unthrottled != unpaced)
                {
                    unpaced = !unpaced;
                    _backend.SetPacing(fps, unpaced);
                }
                var start = clock.Elapsed;
                var delta = Options.FixedDelta
                            ?? (!unpaced && !_backend.PacesFrames ? (float)frameLength.TotalSeconds
                                : _frame == 0 ? 0f : (float)(start - lastStart).TotalSeconds);
                lastStart = start;
                if (!StepFrame(delta)) break;
                var goesOn = !_world.HasQuit;
                if (unpaced || FramePacing.Unthrottled)
                {
                    if (goesOn) _world.WaitForWork(frameLength - (clock.Elapsed - start));
                    if (!Options.CountUnpacedFramesByTime) counted++;
                    else
                    {
                        unpacedTime += clock.Elapsed - start;
                        while (unpacedTime >= frameLength)
                        {
                            unpacedTime -= frameLength;
                            counted++;
                        }
                    }
                }
                else
                {
                    counted++;
                    var rest = frameLength - (clock.Elapsed - start);
                    if (!_backend.PacesFrames && goesOn && rest > TimeSpan.Zero) Thread.Sleep(rest);
                }
                if (maxFrames > 0 && counted >= maxFrames)
                {
                    if (Options.QuitAtFrameLimit) _world.RequestQuit();
                    break;
                }
            }
        }
        finally
        {
            _backend.Close(_world);
        }
        return counted;
    }

    /// <summary>
    /// One frame of <paramref name="delta"/> seconds outside <see cref="Run"/> (tests and tools that
    /// drive the clock themselves); false when the backend was closed by the user, which asks the world to quit.
    /// </summary>
    public bool Step(float delta)
    {
        if (_world.HasQuit) return false;
        return StepFrame(delta);
    }

    private bool StepFrame(float delta)
    {
        if (!_backend.BeginFrame())
        {
            _world.RequestQuit();
            return false;
        }
        var suspended = _backend.IsSuspended;
        if (suspended != _suspended)
        {
            _suspended = suspended;
            _world.SetPaused(suspended);
        }
        _world.Step(delta);
        _frame++;
        _backend.FinishFrame();
        try
        {
            FrameDrawn?.Invoke(_frame);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        _backend.Present();
        return true;
    }
}
