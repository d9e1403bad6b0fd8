namespace Moonshell.DevServer.Game;

/// <summary>
/// One session of the reference server: its id, the client's sequence numbers, and the messages sent
/// to it, kept so that a reconnect can resend what the client did not receive.
/// </summary>
internal sealed class GameSession
{
    private readonly Queue<byte[]> _outbox = new();
    private readonly int _outboxLimit;

    public GameSession(byte[] guid, int startSequence, int outboxLimit)
    {
        Guid = guid;
        Id = Convert.ToHexString(guid);
        StartSequence = startSequence;
        LastSequence = startSequence;
        _outboxLimit = Math.Max(outboxLimit, 0);
    }

    public byte[] Guid { get; }
    public string Id { get; }
    public int StartSequence { get; }
    public int LastSequence { get; set; }
    public int FramesAccepted { get; set; }
    public int Reconnects { get; set; }
    public int LastReconnectCount { get; set; } = -1;
    public int MessagesSent { get; private set; }
    public GameConnection? Connection { get; set; }
    public DateTime DetachedAt { get; set; }
    public DemoPlayer? Player { get; set; }

    /// <summary>Sends a counted message (anything but heartbeats) and keeps it for a resend.</summary>
    public void Send(byte[] frame)
    {
        MessagesSent++;
        if (_outboxLimit > 0)
        {
            _outbox.Enqueue(frame);
            while (_outbox.Count > _outboxLimit) _outbox.Dequeue();
        }
        Connection?.Enqueue(frame);
    }

    /// <summary>The kept messages from number <paramref name="received"/> on; false when some are no longer kept.</summary>
    public bool TryGetSince(int received, out IReadOnlyList<byte[]> frames)
    {
        var first = MessagesSent - _outbox.Count;
        frames = _outbox.Skip(Math.Max(received - first, 0)).ToList();
        return received >= first && received <= MessagesSent;
    }

    public GameSessionInfo Snapshot() =>
        new(Id, StartSequence, LastSequence, FramesAccepted, MessagesSent, Connection is not null, Reconnects, LastReconnectCount, Player?.Name ?? "");
}
