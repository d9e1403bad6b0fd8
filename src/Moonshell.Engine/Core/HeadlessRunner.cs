using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>Steps the frame loop without a window: a given number of frames, at a fixed delta or in real time.</summary>
public sealed class HeadlessRunner
{
    private readonly World _world;

    public HeadlessRunner(World? world = null) => _world = world ?? World.Current;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public int Run(int frames, float delta = 1f / 60f)
    {
        var ran = 0;
        for (; ran < frames && !_world.HasQuit; ran++) _world.Step(delta);
        return ran;
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames && !_world.HasQuit; i++)
        {
            if (condition()) return true;
            _world.Step(delta);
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
            _world.Step((float)(now - last).TotalSeconds);
            last = now;
            if (sleepMilliseconds > 0) Thread.Sleep(sleepMilliseconds);
        }
        return condition();
    }
}
