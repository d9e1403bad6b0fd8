using System.Diagnostics;
using System.Globalization;

namespace Moonshell.Engine.Networking;

/// <summary>
/// The cancellation of one transfer: aborted by the caller, the request's own time-out, the idle
/// guard that fires when nothing arrived for a while (reset by <see cref="Touch()"/>), the minimum-rate
/// rule (fewer than so many bytes in a window: a server that drips a byte now and then resets the
/// idle guard forever but fails this), and the overall deadline of a transfer. The rate rule measures
/// the response: its windows start with the response headers (<see cref="ResponseStarted"/>), so a
/// connection that takes long to set up over a bad link is guarded by the idle guard alone, as
/// nothing can arrive before it is set up.
/// <para>
/// The guards are times and counters checked by one watchdog for every running transfer
/// (<see cref="TransferWatchdog"/>): a transfer costs one token source and a place in its list, and
/// a chunk that arrives costs two writes, where timers of its own for each guard cost more than a
/// small file's whole transfer.
/// </para>
/// </summary>
internal sealed class TransferDeadline : IDisposable
{
    private const int NotFired = 0;
    private const int FiredTimeout = 1;
    private const int FiredSlow = 2;
    private const int FiredOverall = 3;

    private readonly CancellationToken _abort;
    private readonly CancellationTokenSource _linked;
    private readonly long _idleTicks;
    private readonly long _timeoutTicks;
    private readonly long _overallTicks;
    private readonly long _windowTicks;
    private readonly long _minBytes;
    private readonly double _windowSeconds;
    private readonly double _overallSeconds;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _lastTouch;
    private long _windowBytes;
    // 0 until the response started; then the end of the rate rule's current window.
    private long _windowEnd;
    private int _fired;
    private bool _watched;

    public TransferDeadline(CancellationToken abort, double idleSeconds, int timeoutSeconds)
        : this(abort, idleSeconds, timeoutSeconds, TransferLimits.None)
    {
    }

    public TransferDeadline(CancellationToken abort, double idleSeconds, int timeoutSeconds, TransferLimits limits)
    {
        _abort = abort;
        _linked = CancellationTokenSource.CreateLinkedTokenSource(abort);
        _lastTouch = _started;
        if (idleSeconds > 0) _idleTicks = Ticks(idleSeconds);
        if (timeoutSeconds > 0) _timeoutTicks = Ticks(timeoutSeconds);
        if (limits.DeadlineSeconds > 0)
        {
            _overallSeconds = limits.DeadlineSeconds;
            _overallTicks = Ticks(limits.DeadlineSeconds);
        }
        if (limits.MinBytesPerWindow > 0 && limits.WindowSeconds > 0)
        {
            _minBytes = limits.MinBytesPerWindow;
            _windowSeconds = limits.WindowSeconds;
            _windowTicks = Ticks(limits.WindowSeconds);
        }
        if (_idleTicks > 0 || _timeoutTicks > 0 || _overallTicks > 0 || _windowTicks > 0)
        {
            _watched = true;
            TransferWatchdog.Watch(this);
        }
    }

    private static long Ticks(double seconds) => (long)Math.Min(long.MaxValue / 4, seconds * Stopwatch.Frequency);

    public CancellationToken Token => _linked.Token;

    public bool IsCancelled => _linked.IsCancellationRequested;

    /// <summary>The error text of a cancelled transfer.</summary>
    public string Reason
    {
        get
        {
            if (_abort.IsCancellationRequested) return "Request aborted";
            return Volatile.Read(ref _fired) switch
            {
                FiredSlow => string.Format(CultureInfo.InvariantCulture, "Transfer too slow: fewer than {0} bytes in {1} s", _minBytes, _windowSeconds),
                FiredOverall => string.Format(CultureInfo.InvariantCulture, "Transfer deadline of {0} s passed", _overallSeconds),
                _ => "Request timeout",
            };
        }
    }

    /// <summary>The response headers arrived: the idle guard starts over and the rate rule's windows begin.</summary>
    public void ResponseStarted()
    {
        var now = Stopwatch.GetTimestamp();
        if (_windowTicks > 0) Interlocked.CompareExchange(ref _windowEnd, now + _windowTicks, 0);
        Volatile.Write(ref _lastTouch, now);
    }

    /// <summary>Something arrived: the idle guard starts over.</summary>
    public void Touch() => Touch(0);

    /// <summary><paramref name="bytes"/> arrived: the idle guard starts over and the window counts them.</summary>
    public void Touch(int bytes)
    {
        if (bytes > 0 && _windowTicks > 0) Interlocked.Add(ref _windowBytes, bytes);
        if (_idleTicks > 0) Volatile.Write(ref _lastTouch, Stopwatch.GetTimestamp());
    }

    /// <summary>The watchdog's look at this transfer (its own thread): fires the first guard that has run out.</summary>
    internal void Check(long now)
    {
        if (Volatile.Read(ref _fired) != NotFired || _linked.IsCancellationRequested) return;
        var fired = NotFired;
        if (_idleTicks > 0 && now - Volatile.Read(ref _lastTouch) >= _idleTicks) fired = FiredTimeout;
        else if (_timeoutTicks > 0 && now - _started >= _timeoutTicks) fired = FiredTimeout;
        else if (_overallTicks > 0 && now - _started >= _overallTicks) fired = FiredOverall;
        else if (Volatile.Read(ref _windowEnd) is var end and > 0 && now >= end)
        {
            // One window over: too few bytes in it fails the transfer; the next window starts now.
            if (Interlocked.Exchange(ref _windowBytes, 0) < _minBytes) fired = FiredSlow;
            else Volatile.Write(ref _windowEnd, now + _windowTicks);
        }
        if (fired == NotFired || Interlocked.CompareExchange(ref _fired, fired, NotFired) != NotFired) return;
        try
        {
            _linked.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_watched)
        {
            _watched = false;
            TransferWatchdog.Forget(this);
        }
        _linked.Dispose();
    }
}
