using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>
/// The frame host without a window: a paced run until quit (the headless client), or a given number
/// of frames at a fixed delta or in real time (tests, servers, tools).
/// </summary>
public sealed class HeadlessRunner
{
    private readonly World _world;

    /// <param name="options">Pacing of <see cref="RunPaced"/>; by default 60 fps, unpaced frames counted by their time.</param>
    public HeadlessRunner(World? world = null, FrameHostOptions? options = null)
    {
        _world = world ?? World.Current;
        Backend = new HeadlessFrameBackend();
        Host = new FrameHost(_world, Backend, options ?? new FrameHostOptions { CountUnpacedFramesByTime = true });
    }

    public FrameHost Host { get; }
    public HeadlessFrameBackend Backend { get; }

    /// <summary>Runs paced frames until quit, or until <paramref name="maxFrames"/> frames counted (0: no limit); the frames counted.</summary>
    public int RunPaced(int maxFrames = 0) => Host.Run(maxFrames);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public int Run(int frames, float delta = 1f / 60f)
    {
        var ran = 0;
        for (; ran < frames && !_world.HasQuit; ran++) Host.Step(delta);
        return ran;
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames && !_world.HasQuit; i++)
        {
            if (condition()) return true;
            Host.Step(delta);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames as fast as possible, each with the real time it took, until the condition holds or
    /// the timeout passes (for work that waits on sockets and worker threads).
    /// </summary>
    public bool RunRealtimeUntil(Func<bool> condition, TimeSpan timeout, int sleepMilliseconds = 1)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (watch.Elapsed < timeout && !_world.HasQuit)
        {
            if (condition()) return true;
            var now = watch.Elapsed;
            Host.Step((float)(now - last).TotalSeconds);
            last = now;
            if (sleepMilliseconds > 0) Thread.Sleep(sleepMilliseconds);
        }
        return condition();
    }
}
