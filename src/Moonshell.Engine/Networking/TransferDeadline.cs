using System.Globalization;

namespace Moonshell.Engine.Networking;

/// <summary>
/// The cancellation of one transfer: aborted by the caller, the request's own time-out, the idle
/// guard that fires when nothing arrived for a while (reset by <see cref="Touch"/>), the minimum-rate
/// rule (fewer than so many bytes in a window: a server that drips a byte now and then resets the
/// idle guard forever but fails this), and the overall deadline of a transfer. The rate rule measures
/// the response: its windows start with the response headers (<see cref="ResponseStarted"/>), so a
/// connection that takes long to set up over a bad link is guarded by the idle guard alone, as
/// nothing can arrive before it is set up.
/// </summary>
internal sealed class TransferDeadline : IDisposable
{
    private readonly CancellationToken _abort;
    private readonly CancellationTokenSource? _idle;
    private readonly CancellationTokenSource? _total;
    private readonly CancellationTokenSource? _overall;
    private readonly CancellationTokenSource _slow = new();
    private readonly CancellationTokenSource _linked;
    private readonly TimeSpan _idleSpan;
    private readonly Timer? _rateTimer;
    private readonly long _minBytes;
    private readonly double _windowSeconds;
    private readonly double _overallSeconds;
    private long _windowBytes;
    private int _rateStarted;

    public TransferDeadline(CancellationToken abort, double idleSeconds, int timeoutSeconds)
        : this(abort, idleSeconds, timeoutSeconds, TransferLimits.None)
    {
    }

    public TransferDeadline(CancellationToken abort, double idleSeconds, int timeoutSeconds, TransferLimits limits)
    {
        _abort = abort;
        var tokens = new List<CancellationToken> { abort, _slow.Token };
        if (idleSeconds > 0)
        {
            _idleSpan = TimeSpan.FromSeconds(idleSeconds);
            _idle = new CancellationTokenSource(_idleSpan);
            tokens.Add(_idle.Token);
        }
        if (timeoutSeconds > 0)
        {
            _total = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
            tokens.Add(_total.Token);
        }
        if (limits.DeadlineSeconds > 0)
        {
            _overallSeconds = limits.DeadlineSeconds;
            _overall = new CancellationTokenSource(TimeSpan.FromSeconds(limits.DeadlineSeconds));
            tokens.Add(_overall.Token);
        }
        if (limits.MinBytesPerWindow > 0 && limits.WindowSeconds > 0)
        {
            _minBytes = limits.MinBytesPerWindow;
            _windowSeconds = limits.WindowSeconds;
            _rateTimer = new Timer(CheckRate, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        _linked = CancellationTokenSource.CreateLinkedTokenSource(tokens.ToArray());
    }

    public CancellationToken Token => _linked.Token;

    public bool IsCancelled => _linked.IsCancellationRequested;

    /// <summary>The error text of a cancelled transfer.</summary>
    public string Reason
    {
        get
        {
            if (_abort.IsCancellationRequested) return "Request aborted";
            if (_slow.IsCancellationRequested)
                return string.Format(CultureInfo.InvariantCulture, "Transfer too slow: fewer than {0} bytes in {1} s", _minBytes, _windowSeconds);
            if (_overall is { IsCancellationRequested: true } && _total is not { IsCancellationRequested: true } && _idle is not { IsCancellationRequested: true })
                return string.Format(CultureInfo.InvariantCulture, "Transfer deadline of {0} s passed", _overallSeconds);
            return "Request timeout";
        }
    }

    /// <summary>The response headers arrived: the idle guard starts over and the rate rule's windows begin.</summary>
    public void ResponseStarted()
    {
        if (_rateTimer is not null && Interlocked.Exchange(ref _rateStarted, 1) == 0)
        {
            var window = TimeSpan.FromSeconds(_windowSeconds);
            _rateTimer.Change(window, window);
        }
        Touch();
    }

    /// <summary>Something arrived: the idle guard starts over.</summary>
    public void Touch() => Touch(0);

    /// <summary><paramref name="bytes"/> arrived: the idle guard starts over and the window counts them.</summary>
    public void Touch(int bytes)
    {
        if (bytes > 0 && _rateTimer is not null) Interlocked.Add(ref _windowBytes, bytes);
        if (_idle is null || _idle.IsCancellationRequested) return;
        try
        {
            _idle.CancelAfter(_idleSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void CheckRate(object? state)
    {
        if (Interlocked.Exchange(ref _windowBytes, 0) >= _minBytes) return;
        try
        {
            _slow.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _rateTimer?.Dispose();
        _linked.Dispose();
        _idle?.Dispose();
        _total?.Dispose();
        _overall?.Dispose();
        _slow.Dispose();
    }
}
