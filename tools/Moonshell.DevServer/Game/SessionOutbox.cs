namespace Moonshell.DevServer.Game;

/// <summary>
/// The last messages sent to a session, kept in the chunks they were sent in (a chunk holds one or
/// more whole server frames) so that a reconnect can resend what the client did not receive.
/// </summary>
internal sealed class SessionOutbox
{
    private readonly Queue<(byte[] Chunk, int Messages)> _chunks = new();
    private readonly int _limit;
    private int _kept;

    public SessionOutbox(int limit) => _limit = Math.Max(limit, 0);

    /// <summary>Messages sent so far, kept or not.</summary>
    public int Sent { get; private set; }

    public void Add(byte[] chunk, int messages)
    {
        Sent += messages;
        if (_limit == 0) return;
        _chunks.Enqueue((chunk, messages));
        _kept += messages;
        // Whole chunks go; at least the last limit messages stay.
        while (_kept - _chunks.Peek().Messages >= _limit) _kept -= _chunks.Dequeue().Messages;
    }

    /// <summary>The kept frames from message number <paramref name="received"/> on and how many messages they hold; false when some are no longer kept.</summary>
    public bool TryGetSince(int received, out List<byte[]> frames, out int messages)
    {
        frames = new List<byte[]>();
        var first = Sent - _kept;
        var skip = Math.Max(received - first, 0);
        messages = Math.Max(Sent - Math.Max(received, first), 0);
        foreach (var (chunk, count) in _chunks)
        {
            if (skip >= count)
            {
                skip -= count;
                continue;
            }
            if (skip == 0)
            {
                frames.Add(chunk);
                continue;
            }
            var at = 0;
            for (; skip > 0; skip--) at += 2 + ((chunk[at] << 8) | chunk[at + 1]);
            frames.Add(chunk[at..]);
        }
        return received >= first && received <= Sent;
    }
}
