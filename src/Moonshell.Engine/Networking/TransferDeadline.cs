namespace Moonshell.Engine.Networking;

/// <summary>
/// The cancellation of one transfer: aborted by the caller, the request's own time-out, or the idle
/// guard that fires when nothing arrived for a while (reset by <see cref="Touch"/>).
/// </summary>
internal sealed class TransferDeadline : IDisposable
{
    private readonly CancellationToken _abort;
    private readonly CancellationTokenSource? _idle;
    private readonly CancellationTokenSource? _total;
    private readonly CancellationTokenSource _linked;
    private readonly TimeSpan _idleSpan;

    public TransferDeadline(CancellationToken abort, double idleSeconds, int timeoutSeconds)
    {
        _abort = abort;
        var tokens = new List<CancellationToken> { abort };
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
        _linked = CancellationTokenSource.CreateLinkedTokenSource(tokens.ToArray());
    }

    public CancellationToken Token => _linked.Token;

    public bool IsCancelled => _linked.IsCancellationRequested;

    /// <summary>The error text of a cancelled transfer.</summary>
    public string Reason => _abort.IsCancellationRequested ? "Request aborted" : "Request timeout";

    /// <summary>Something arrived: the idle guard starts over.</summary>
    public void Touch()
    {
        if (_idle is null || _idle.IsCancellationRequested) return;
        try
        {
            _idle.CancelAfter(_idleSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _linked.Dispose();
        _idle?.Dispose();
        _total?.Dispose();
    }
}
