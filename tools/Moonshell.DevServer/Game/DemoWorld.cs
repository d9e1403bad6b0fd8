using System.Globalization;
using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The demo's tiny world: players join with a name, move on a square grid and chat; every change is
/// sent to every session through the fan-out, moves once a tick. Called with the server's lock held.
/// </summary>
internal sealed class DemoWorld
{
    internal sealed class Player
    {
        public required int Id { get; init; }
        public required string Name { get; init; }
        public int X { get; set; }
        public int Y { get; set; }

        /// <summary>A move waits for the next tick.</summary>
        public bool MovePending { get; set; }
    }

    private readonly Func<IEnumerable<GameSession>> _sessions;
    private readonly FanOut _fanOut;
    private readonly MoveMerger _moves = new();
    private int _nextId;

    public DemoWorld(Func<IEnumerable<GameSession>> sessions, FanOut fanOut)
    {
        _sessions = sessions;
        _fanOut = fanOut;
    }

    public int PlayerCount => _sessions().Count(s => s.Player is not null);

    public void Handle(GameSession session, in DemoRequest request)
    {
        if (request.Problem is { } problem)
        {
            Refuse(session, problem);
            return;
        }
        switch (request.Op)
        {
            case DemoMessages.Join:
                Join(session, request.Text);
                break;
            case DemoMessages.Move:
                Move(session, request.X, request.Y);
                break;
            case DemoMessages.Chat:
                Chat(session, request.Text);
                break;
            case DemoMessages.Leave:
                Leave(session);
                break;
        }
    }

    /// <summary>The tick: every player's moves since the last one, one message each, to every session.</summary>
    public void FlushMoves()
    {
        if (_moves.Flush() is var (frames, messages)) _fanOut.Broadcast(frames, messages);
    }

    public void Leave(GameSession session)
    {
        if (session.Player is not { } player) return;
        session.Player = null;
        Broadcast(DemoMessages.LeftMessage(player.Id));
    }

    private void Join(GameSession session, string name)
    {
        if (session.Player is not null)
        {
            Refuse(session, "already joined");
            return;
        }
        var id = ++_nextId;
        name = Clip(name.Trim(), DemoMessages.MaxNameChars);
        if (name.Length == 0) name = "player" + id.ToString(CultureInfo.InvariantCulture);
        var player = new Player { Id = id, Name = name, X = id * 7 % DemoMessages.WorldSize, Y = id * 13 % DemoMessages.WorldSize };
        session.Send(ServerFrame(DemoMessages.WelcomeMessage(id, player.X, player.Y)));
        foreach (var other in _sessions())
        {
            if (other.Player is { } p) session.Send(ServerFrame(DemoMessages.JoinedMessage(p.Id, p.Name, p.X, p.Y)));
        }
        session.Player = player;
        Broadcast(DemoMessages.JoinedMessage(id, name, player.X, player.Y));
    }

    private void Move(GameSession session, int x, int y)
    {
        if (session.Player is not { } player)
        {
            Refuse(session, "join first");
            return;
        }
        player.X = Math.Clamp(x, 0, DemoMessages.WorldSize - 1);
        player.Y = Math.Clamp(y, 0, DemoMessages.WorldSize - 1);
        _moves.Mark(session, player);
    }

    private void Chat(GameSession session, string text)
    {
        if (session.Player is not { } player)
        {
            Refuse(session, "join first");
            return;
        }
        text = Clip(text, DemoMessages.MaxChatChars);
        if (text.Length == 0) return;
        Broadcast(DemoMessages.ChatMessage(player.Id, player.Name, text));
    }

    private void Refuse(GameSession session, string reason) => session.Send(ServerFrame(DemoMessages.RefusedMessage(reason)));

    private void Broadcast(byte[] payload) => _fanOut.Broadcast(ServerFrame(payload));

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>A server frame: the 2-byte payload length, then the payload (not scrambled).</summary>
    public static byte[] ServerFrame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + CProto.PackHeadSize];
        frame[0] = (byte)(payload.Length >> 8);
        frame[1] = (byte)payload.Length;
        payload.CopyTo(frame.AsSpan(CProto.PackHeadSize));
        return frame;
    }
}
