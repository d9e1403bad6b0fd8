namespace Moonshell;

/// <summary>
/// Runs at most <see cref="Capacity"/> fetches at a time. When a transfer ends, the next waiting
/// fetch is sent at once on the worker that saw it end, not at the next frame, so the slots stay
/// full however long a frame takes; the fetches still complete on the main thread at a frame
/// boundary. Safe from any thread.
/// </summary>
public sealed class FetchSlots
{
    private readonly object _gate = new();
    private readonly LinkedList<VerifiedFetch> _waiting = new();
    private int _running;
    private bool _held;

    public FetchSlots(int capacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    /// <summary>Called on the sending thread right before a fetch is sent.</summary>
    public Action<VerifiedFetch>? Sending { get; set; }

    /// <summary>Called on the worker when a fetch's transfer ended, before the next one is sent.</summary>
    public Action<VerifiedFetch>? Ended { get; set; }

    public int Running
    {
        get
        {
            lock (_gate) return _running;
        }
    }

    public int Waiting
    {
        get
        {
            lock (_gate) return _waiting.Count;
        }
    }

    /// <summary>Queues a fetch (at the front with <paramref name="first"/>: a retry goes before new files) and fills free slots.</summary>
    public void Add(VerifiedFetch fetch, bool first = false)
    {
        lock (_gate)
        {
            if (first) _waiting.AddFirst(fetch);
            else _waiting.AddLast(fetch);
        }
        Fill();
    }

    /// <summary>
    /// Sends again after a failure: a transfer that ends without its file stored holds the slots, so
    /// nothing new starts until the owner has accounted the failure on the main thread (it may retry
    /// the path first, or stop everything).
    /// </summary>
    public void Resume()
    {
        lock (_gate) _held = false;
        Fill();
    }

    /// <summary>Aborts every fetch not sent yet; each completes with <see cref="VerifiedFetch.Cancelled"/> set. Running ones go on.</summary>
    public void CancelWaiting()
    {
        VerifiedFetch[] dropped;
        lock (_gate)
        {
            dropped = _waiting.ToArray();
            _waiting.Clear();
        }
        foreach (var fetch in dropped) fetch.Abort();
    }

    private void Fill()
    {
        while (true)
        {
            VerifiedFetch next;
            lock (_gate)
            {
                if (_held || _running >= Capacity || _waiting.First is not { } first) return;
                next = first.Value;
                _waiting.RemoveFirst();
                _running++;
            }
            next.TransferEnded = OnEnded;
            Sending?.Invoke(next);
            if (!next.Send())
            {
                // Aborted between the queue and the send: it never runs.
                lock (_gate) _running--;
            }
        }
    }

    private void OnEnded(VerifiedFetch fetch)
    {
        try
        {
            Ended?.Invoke(fetch);
        }
        finally
        {
            lock (_gate)
            {
                _running--;
                if (!fetch.StoredOnWorker) _held = true;
            }
            Fill();
        }
    }
}
