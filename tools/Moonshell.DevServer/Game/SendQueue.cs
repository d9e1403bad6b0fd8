namespace Moonshell.DevServer.Game;

/// <summary>
/// What one connection still has to write: heartbeat answers on their own path (written first, ahead
/// of any queued data, so a pong never waits behind a backlog of broadcasts) and chunks of whole
/// server frames in order. Many producers, one writer.
/// </summary>
internal sealed class SendQueue
{
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly int _messageLimit;
    private List<byte[]> _chunks = new();
    private int _messages;
    private int _pongs;
    private int _signalled;
    private bool _completed;

    public SendQueue(int messageLimit) => _messageLimit = Math.Max(messageLimit, 1);

    /// <summary>Queues a chunk holding <paramref name="messages"/> frames; false when the limit is reached (the chunk is not queued).</summary>
    public bool TryAdd(byte[] chunk, int messages)
    {
        lock (_gate)
        {
            if (_completed) return true;
            if (_messages + messages > _messageLimit && _chunks.Count > 0) return false;
            _chunks.Add(chunk);
            _messages += messages;
        }
        Signal();
        return true;
    }

    public void AddPong()
    {
        Interlocked.Increment(ref _pongs);
        Signal();
    }

    /// <summary>Nothing more is queued; the writer ends once everything queued so far is written.</summary>
    public void Complete()
    {
        lock (_gate) _completed = true;
        Signal();
    }

    /// <summary>
    /// Waits for work, then hands out the pongs due and the queued chunks (swapped for
    /// <paramref name="spare"/>, which must be empty); Completed says this is the last batch.
    /// </summary>
    public async ValueTask<(int Pongs, List<byte[]> Chunks, bool Completed)> TakeAsync(List<byte[]> spare, CancellationToken ct)
    {
        await _wake.WaitAsync(ct).ConfigureAwait(false);
        Volatile.Write(ref _signalled, 0);
        var pongs = Interlocked.Exchange(ref _pongs, 0);
        lock (_gate)
        {
            var taken = _chunks;
            _chunks = spare;
            _messages = 0;
            return (pongs, taken, _completed);
        }
    }

    private void Signal()
    {
        if (Interlocked.Exchange(ref _signalled, 1) == 0) _wake.Release();
    }
}
