namespace Moonshell.DevServer.Game;

/// <summary>
/// The broadcast stage: the world posts its messages here (under the world's lock, so they keep the
/// world's order) and one thread hands them to the sessions, outside that lock. Broadcasts that queue
/// up back to back are joined into one chunk, so each session takes one hand-over for all of them.
/// Sessions join and leave the set of receivers in the same order as the messages.
/// </summary>
internal sealed class FanOut : IDisposable
{
    private enum Kind
    {
        All,
        One,
        AddReceiver,
        RemoveReceiver,
    }

    private readonly record struct Item(Kind Kind, GameSession? Session, byte[]? Frames, int Messages);

    // Joined broadcasts stay below this size, so one chunk never holds up a connection's writes for long.
    private const int JoinLimit = 32 * 1024;

    private readonly object _gate = new();
    private readonly List<GameSession> _receivers = new();
    private readonly Thread _thread;
    private readonly Action<string>? _log;
    private List<Item> _queue = new();
    private List<Item> _working = new();
    private bool _stopping;

    public FanOut(Action<string>? log = null)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "game fan-out" };
        _thread.Start();
    }

    /// <summary>A frame for every receiver.</summary>
    public void Broadcast(byte[] frame) => Post(new Item(Kind.All, null, frame, 1));

    /// <summary>Whole frames (<paramref name="messages"/> of them) for every receiver.</summary>
    public void Broadcast(byte[] frames, int messages) => Post(new Item(Kind.All, null, frames, messages));

    /// <summary>A frame for one session, in order with the broadcasts.</summary>
    public void SendTo(GameSession session, byte[] frame) => Post(new Item(Kind.One, session, frame, 1));

    public void AddReceiver(GameSession session) => Post(new Item(Kind.AddReceiver, session, null, 0));

    public void RemoveReceiver(GameSession session) => Post(new Item(Kind.RemoveReceiver, session, null, 0));

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Post(Item item)
    {
        lock (_gate)
        {
            _queue.Add(item);
            if (_queue.Count == 1) Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                (_queue, _working) = (_working, _queue);
            }
            try
            {
                Hand(_working);
            }
            catch (Exception e)
            {
                // A fault in one batch must not end the stage: the log names it and the next batch goes on.
                _log?.Invoke("fan-out: " + e.Message);
            }
            _working.Clear();
        }
    }

    private void Hand(List<Item> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Kind)
            {
                case Kind.All:
                    var messages = 0;
                    var bytes = 0;
                    var end = i;
                    for (; end < items.Count && items[end].Kind == Kind.All && (end == i || bytes + items[end].Frames!.Length <= JoinLimit); end++)
                    {
                        messages += items[end].Messages;
                        bytes += items[end].Frames!.Length;
                    }
                    var frames = item.Frames!;
                    if (end - i > 1)
                    {
                        frames = new byte[bytes];
                        var at = 0;
                        for (var k = i; k < end; k++)
                        {
                            items[k].Frames!.CopyTo(frames, at);
                            at += items[k].Frames!.Length;
                        }
                    }
                    foreach (var s in _receivers) s.Deliver(frames, messages);
                    i = end - 1;
                    break;
                case Kind.One:
                    item.Session!.Deliver(item.Frames!, item.Messages);
                    break;
                case Kind.AddReceiver:
                    _receivers.Add(item.Session!);
                    break;
                case Kind.RemoveReceiver:
                    _receivers.Remove(item.Session!);
                    break;
            }
        }
    }
}
