using System.Globalization;
using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The demo's world: players join with a name (made unique), walk on the block map (every step is
/// checked against it: no wall, nothing outside the map), chat to everyone, whisper to one player and
/// gain levels by walking; every change is sent to the sessions it concerns through the fan-out,
/// moves once a tick. Called with the server's lock held.
/// </summary>
internal sealed class DemoWorld
{
    private readonly Func<IEnumerable<GameSession>> _sessions;
    private readonly FanOut _fanOut;
    private readonly MoveMerger _moves = new();
    private readonly DemoMap _map;
    private readonly Action<string>? _log;
    private int _nextId;

    public DemoWorld(Func<IEnumerable<GameSession>> sessions, FanOut fanOut, DemoMap? map = null, Action<string>? log = null)
    {
        _sessions = sessions;
        _fanOut = fanOut;
        _map = map ?? DemoMap.Default;
        _log = log;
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
            case DemoMessages.Whisper:
                Whisper(session, request.Target, request.Text);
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
        name = UniqueName(CleanName(name), id);
        var (x, y) = _map.Spawn(id);
        var player = new DemoPlayer { Id = id, Name = name, X = x, Y = y, Level = DemoPlayer.StartLevel(name) };
        session.Send(ServerFrame(DemoMessages.WelcomeMessage(id, player.X, player.Y)));
        foreach (var other in _sessions())
        {
            if (other.Player is not { } p) continue;
            session.Send(ServerFrame(DemoMessages.JoinedMessage(p.Id, p.Name, p.X, p.Y)));
            session.Send(ServerFrame(DemoMessages.LevelMessage(p.Id, p.Level)));
        }
        session.Player = player;
        Broadcast(DemoMessages.JoinedMessage(id, name, player.X, player.Y));
        Broadcast(DemoMessages.LevelMessage(id, player.Level));
    }

    private void Move(GameSession session, int x, int y)
    {
        if (session.Player is not { } player)
        {
            Refuse(session, "join first");
            return;
        }
        if (!_map.IsStepClear(player.X, player.Y, x, y))
        {
            // The mover alone hears why, and where it stands: its avatar goes back there.
            var why = _map.Contains(x, y) ? "blocked" : "outside the map";
            _log?.Invoke($"{player.Name}: move ({player.X},{player.Y}) → ({x},{y}) refused: {why}");
            Refuse(session, $"move to ({x},{y}) refused: {why}");
            session.Send(ServerFrame(DemoMessages.MovedMessage(player.Id, player.X, player.Y)));
            return;
        }
        if (x == player.X && y == player.Y) return;
        player.X = x;
        player.Y = y;
        _moves.Mark(session, player);
        if (++player.Steps % DemoPlayer.StepsPerLevel == 0 && player.Level < DemoMessages.MaxLevel)
            Broadcast(DemoMessages.LevelMessage(player.Id, ++player.Level));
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

    private void Whisper(GameSession session, string to, string text)
    {
        if (session.Player is not { } player)
        {
            Refuse(session, "join first");
            return;
        }
        text = Clip(text, DemoMessages.MaxChatChars);
        if (text.Length == 0) return;
        var target = _sessions().FirstOrDefault(s => s.Player is { } p && string.Equals(p.Name, to, StringComparison.Ordinal));
        if (target is null)
        {
            Refuse(session, "no player named " + Clip(to, DemoMessages.MaxNameChars));
            return;
        }
        var frame = ServerFrame(DemoMessages.WhisperedMessage(player.Id, player.Name, target.Player!.Name, text));
        session.Send(frame);
        if (target != session) target.Send(frame);
    }

    /// <summary>A name without control characters or surrounding blanks, at most the longest a name may be.</summary>
    private static string CleanName(string name)
    {
        var kept = new System.Text.StringBuilder(Math.Min(name.Length, DemoMessages.MaxNameChars * 2));
        foreach (var c in name)
            if (!char.IsControl(c)) kept.Append(c);
        return Clip(kept.ToString().Trim(), DemoMessages.MaxNameChars);
    }

    /// <summary>The name, or with a number after it while a player of that name is in the world.</summary>
    private string UniqueName(string name, int id)
    {
        if (name.Length == 0) return "player" + id.ToString(CultureInfo.InvariantCulture);
        var taken = _sessions().Where(s => s.Player is not null).Select(s => s.Player!.Name).ToHashSet(StringComparer.Ordinal);
        if (!taken.Contains(name)) return name;
        for (var n = 2; ; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            var candidate = Clip(name, DemoMessages.MaxNameChars - suffix.Length) + suffix;
            if (!taken.Contains(candidate))
            {
                _log?.Invoke($"a second \"{name}\" joined; named \"{candidate}\"");
                return candidate;
            }
        }
    }

    private void Refuse(GameSession session, string reason) => session.Send(ServerFrame(DemoMessages.RefusedMessage(reason)));

    private void Broadcast(byte[] payload) => _fanOut.Broadcast(ServerFrame(payload));

    /// <summary>The first characters of the text, never half a surrogate pair.</summary>
    private static string Clip(string text, int max)
    {
        if (text.Length <= max) return text;
        if (max > 0 && char.IsHighSurrogate(text[max - 1])) max--;
        return text[..max];
    }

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
