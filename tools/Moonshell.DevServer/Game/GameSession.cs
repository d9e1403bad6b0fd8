namespace Moonshell.DevServer.Game;

/// <summary>
/// One session of the reference server: its id, the client's sequence numbers, and the messages sent
/// to it, kept so that a reconnect can resend what the client did not receive. Its own lock guards the
/// sequence number, the outbox and the connection, so readers and the fan-out never take the world's.
/// </summary>
internal sealed class GameSession
{
    private readonly SessionOutbox _outbox;
    private readonly FanOut _fanOut;

    public GameSession(byte[] guid, int startSequence, int outboxLimit, FanOut fanOut)
    {
        Guid = guid;
        Id = Convert.ToHexString(guid);
        StartSequence = startSequence;
        LastSequence = startSequence;
        _outbox = new SessionOutbox(outboxLimit);
        _fanOut = fanOut;
    }

    /// <summary>Taken for the sequence number, the outbox and the connection.</summary>
    public object Gate { get; } = new();

    public byte[] Guid { get; }
    public string Id { get; }
    public int StartSequence { get; }
    public int LastSequence { get; set; }
    public int FramesAccepted { get; set; }
    /// <summary>Resumes the client took: a reconnect handshake counts until its connection ends or is replaced with nothing from the client after it.</summary>
    public int Reconnects { get; private set; }
    public int LastReconnectCount { get; set; } = -1;
    public int MessagesSent
    {
        get
        {
            lock (Gate) return _outbox.Sent;
        }
    }

    public GameConnection? Connection { get; set; }
    public DateTime DetachedAt { get; set; }
    public DemoPlayer? Player { get; set; }

    /// <summary>Sends a counted message (anything but heartbeats): it goes out in order with the broadcasts.</summary>
    public void Send(byte[] frame) => _fanOut.SendTo(this, frame);

    /// <summary>Hands whole frames to the connection and keeps them for a resend (the fan-out calls this).</summary>
    public void Deliver(byte[] frames, int messages)
    {
        GameConnection? connection;
        lock (Gate)
        {
            _outbox.Add(frames, messages);
            connection = Connection;
        }
        // Outside the lock: a full queue drops the connection, which must not happen while holding it.
        // The fan-out is the only caller, so the order holds.
        connection?.Enqueue(frames, messages);
    }

    /// <summary>
    /// Moves the session to a new connection after a reconnect: the reply first, then every kept
    /// message after <paramref name="received"/>; false when some of them are no longer kept.
    /// </summary>
    public bool Resume(GameConnection connection, int received, Func<int, byte[]> reply, out int resent)
    {
        GameConnection? previous;
        bool complete;
        lock (Gate)
        {
            previous = Connection;
            // A resume the client never spoke on after the handshake was one it gave up on (its
            // answer did not reach it in time): this one replaces it and is counted instead.
            if (previous is { ResumeUnconfirmed: true })
            {
                previous.ResumeUnconfirmed = false;
                Reconnects--;
            }
            Connection = connection;
            Reconnects++;
            connection.ResumeUnconfirmed = true;
            LastReconnectCount = received;
            connection.Session = this;
            connection.Enqueue(reply(LastSequence));
            complete = _outbox.TryGetSince(received, out var missed, out resent);
            foreach (var frames in missed) connection.Enqueue(frames, 1);
        }
        previous?.Abort();
        return complete;
    }

    /// <summary>Something arrived on the connection after its reconnect handshake: the client took the resume.</summary>
    public void ConfirmResume(GameConnection connection)
    {
        if (!connection.ResumeUnconfirmed) return;
        lock (Gate) connection.ResumeUnconfirmed = false;
    }

    /// <summary>The connection ended; a resume on it that the client never confirmed is not counted.</summary>
    public void Detach(GameConnection connection)
    {
        lock (Gate)
        {
            if (Connection != connection) return;
            if (connection.ResumeUnconfirmed)
            {
                connection.ResumeUnconfirmed = false;
                Reconnects--;
            }
            Connection = null;
            DetachedAt = DateTime.UtcNow;
        }
    }

    public GameSessionInfo Snapshot()
    {
        lock (Gate)
            return new(Id, StartSequence, LastSequence, FramesAccepted, _outbox.Sent, Connection is not null, Reconnects, LastReconnectCount, Player?.Name ?? "");
    }
}
