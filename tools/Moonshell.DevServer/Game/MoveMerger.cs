using Client;
using System.Buffers.Binary;

namespace Moonshell.DevServer.Game;

/// <summary>
/// Moves merged per tick: a player's moves within one tick become one "moved" message with where it
/// ended up, and the tick's messages for all players go out as one broadcast chunk. Called with the
/// world's lock held.
/// </summary>
internal sealed class MoveMerger
{
    // A moved frame: length 2, then type, op, player id, x, y.
    private const int MovedFrameSize = 2 + 2 + 3 * 4;

    private readonly List<(GameSession Session, DemoPlayer Player)> _moved = new();

    /// <summary>The player moved since the last tick.</summary>
    public void Mark(GameSession session, DemoPlayer player)
    {
        if (player.MovePending) return;
        player.MovePending = true;
        _moved.Add((session, player));
    }

    /// <summary>
    /// The tick: one moved frame for each player that moved and is still in the world, all in one
    /// chunk; null when nobody moved.
    /// </summary>
    public (byte[] Frames, int Messages)? Flush()
    {
        if (_moved.Count == 0) return null;
        var frames = new byte[_moved.Count * MovedFrameSize];
        var count = 0;
        foreach (var (session, player) in _moved)
        {
            player.MovePending = false;
            if (session.Player != player) continue;
            Write(frames.AsSpan(count++ * MovedFrameSize, MovedFrameSize), player.Id, player.X, player.Y);
        }
        _moved.Clear();
        if (count == 0) return null;
        return (count * MovedFrameSize == frames.Length ? frames : frames[..(count * MovedFrameSize)], count);
    }

    /// <summary>The same bytes as the server frame of <see cref="DemoMessages.MovedMessage"/>.</summary>
    private static void Write(Span<byte> frame, int playerId, int x, int y)
    {
        BinaryPrimitives.WriteUInt16BigEndian(frame, MovedFrameSize - 2);
        frame[2] = (byte)PType.buff;
        frame[3] = DemoMessages.Moved;
        BinaryPrimitives.WriteInt32BigEndian(frame[4..], playerId);
        BinaryPrimitives.WriteInt32BigEndian(frame[8..], x);
        BinaryPrimitives.WriteInt32BigEndian(frame[12..], y);
    }
}
