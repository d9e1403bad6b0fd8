using System.Diagnostics;
using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>
/// What the frame-rate overlay shows, measured every frame without allocating: the length of the last
/// frames (a ring), frames per second, the time of the scripts' per-frame calls, the bytes the main
/// thread allocated in the frame and the Lua heap.
/// </summary>
public sealed class FrameStats : IEngineSystem
{
    /// <summary>Frames kept for the graph.</summary>
    public const int History = 240;

    private readonly float[] _frameMs = new float[History];
    private long _lastStamp;
    private long _lastAllocated;
    private int _next;
    private int _count;
    // Since the last summary: for the console's "stats" line (benchmarks read it).
    private int _spanFrames;
    private double _spanMs;
    private float _spanMaxMs;
    private long _spanAllocated;
    private double _spanLuaMs;

    /// <summary>Frame lengths in milliseconds, oldest first is at <see cref="Oldest"/>.</summary>
    public ReadOnlySpan<float> FrameMilliseconds => _frameMs;

    /// <summary>Index of the oldest kept frame in <see cref="FrameMilliseconds"/>.</summary>
    public int Oldest => _count < History ? 0 : _next;

    public int Count => _count;

    public float LastFrameMilliseconds { get; private set; }

    /// <summary>Frames per second over the last second or so.</summary>
    public float FramesPerSecond { get; private set; }

    public double LuaSlotMilliseconds { get; private set; }

    public long AllocatedBytesLastFrame { get; private set; }

    public long LuaMemoryBytes { get; private set; }

    public void BeforeUpdate()
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_lastStamp != 0)
        {
            var ms = (float)((now - _lastStamp) * 1000.0 / Stopwatch.Frequency);
            LastFrameMilliseconds = ms;
            _frameMs[_next] = ms;
            _next = (_next + 1) % History;
            if (_count < History) _count++;
            AllocatedBytesLastFrame = allocated - _lastAllocated;
            FramesPerSecond = Average(60) is var avg and > 0 ? 1000f / avg : 0;
            _spanFrames++;
            _spanMs += ms;
            _spanMaxMs = MathF.Max(_spanMaxMs, ms);
            _spanAllocated += AllocatedBytesLastFrame;
            _spanLuaMs += LuaSlotMilliseconds;
        }
        _lastStamp = now;
        _lastAllocated = allocated;
        if (MainLua.Instance is { } host)
        {
            LuaSlotMilliseconds = host.SlotMilliseconds;
            LuaMemoryBytes = host.LuaMemoryBytes;
        }
        else
        {
            LuaSlotMilliseconds = 0;
            LuaMemoryBytes = 0;
        }
    }

    /// <summary>
    /// The frames since the last summary, one line: their count, mean and longest length, the main
    /// thread's allocation and the scripts' time per frame, the Lua heap; starts the next span.
    /// </summary>
    public string Summary()
    {
        var n = Math.Max(_spanFrames, 1);
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stats: frames {_spanFrames}, frame ms mean {_spanMs / n:0.000} max {_spanMaxMs:0.000}, allocated B/frame {_spanAllocated / (double)n:0}, lua ms/frame {_spanLuaMs / n:0.000}, lua heap KB {LuaMemoryBytes / 1024}");
        _spanFrames = 0;
        _spanMs = 0;
        _spanMaxMs = 0;
        _spanAllocated = 0;
        _spanLuaMs = 0;
        return line;
    }

    private float Average(int frames)
    {
        var n = Math.Min(frames, _count);
        if (n == 0) return 0;
        var sum = 0f;
        for (var i = 1; i <= n; i++) sum += _frameMs[(_next - i + History) % History];
        return sum / n;
    }
}
