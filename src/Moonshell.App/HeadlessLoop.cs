using System.Diagnostics;
using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>
/// The frame loop without a window: frames at the target rate, each with its real length. While the
/// start-up holds <see cref="FramePacing"/> frames come as fast as they can; those count by the time
/// they take (one frame per frame length), so "--frames N" lasts about N frame lengths either way,
/// as it does in the window, and the network and disk work of the start-up gets real time to finish.
/// Unpaced means as fast as there is work: a frame after which nothing is queued for the main thread
/// waits for the next completion, at most until the frame's deadline, instead of spinning a core.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>Runs until quit, or until <paramref name="frames"/> frames counted (0: no limit); the frames counted.</summary>
    public static int Run(World world, int fps, int frames)
    {
        var runner = new HeadlessRunner(world);
        var delta = TimeSpan.FromSeconds(1.0 / Math.Max(1, fps));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var counted = 0;
        var unpaced = TimeSpan.Zero;
        while (!world.HasQuit && (frames <= 0 || counted < frames))
        {
            var started = clock.Elapsed;
            var fast = FramePacing.Unthrottled;
            runner.Run(1, fast ? (float)(started - last).TotalSeconds : (float)delta.TotalSeconds);
            last = started;
            if (fast || FramePacing.Unthrottled)
            {
                world.WaitForWork(delta - (clock.Elapsed - started));
                unpaced += clock.Elapsed - started;
                while (unpaced >= delta)
                {
                    unpaced -= delta;
                    counted++;
                }
                continue;
            }
            counted++;
            var rest = delta - (clock.Elapsed - started);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        return counted;
    }
}
