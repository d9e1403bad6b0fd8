using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The reference game server (on 127.0.0.1 unless told otherwise): connect and reconnect handshakes with session ids and start
/// sequence numbers, every client frame unscrambled and checked against its expected sequence number,
/// heartbeats answered, and the demo world (join, move, chat to every session).
/// Stages: each connection's reader unscrambles, checks and decodes its frames under its session's
/// lock alone and answers heartbeats on the connection's own path; the world's lock is held only
/// to apply a decoded message; the fan-out hands the world's messages to the sessions outside it;
/// a tick merges the moves.
/// </summary>
public sealed class GameServer : IDisposable
{
    private const int ConnectRequestSize = 1;
    private const int ReconnectRequestSize = 21;

    private readonly GameServerOptions _options;
    private readonly ProtoSettings _settings;
    private readonly object _gate = new();
    private readonly Dictionary<string, GameSession> _sessions = new(StringComparer.Ordinal);
    private readonly HashSet<GameConnection> _connections = new();
    private readonly DemoWorld _world;
    private readonly FanOut _fanOut;
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Timer? _sweeper;
    private Timer? _tick;
    private int _badFrames;
    private int _heartbeats;
    private int _accepted;

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _settings = _options.Settings ?? CProto.SettingsSource();
        _fanOut = new FanOut(_options.Log);
        _world = new DemoWorld(() => _sessions.Values, _fanOut, _options.Map, _options.Log);
    }

    public string Host => _options.Address.ToString();

    public int Port { get; private set; }

    /// <summary>Raised (on a server thread) for every client data frame accepted, before the world sees it.</summary>
    public event Action<GameFrame>? FrameAccepted;

    /// <summary>Raised (on a server thread) for every fault that ended a connection.</summary>
    public event Action<string>? Faulted;

    /// <summary>Client frames refused for a wrong check value or sequence number, or a broken layout.</summary>
    public int BadFrames => Volatile.Read(ref _badFrames);

    /// <summary>Heartbeats answered with a pong.</summary>
    public int HeartbeatsAnswered => Volatile.Read(ref _heartbeats);

    /// <summary>TCP connections accepted so far.</summary>
    public int ConnectionsAccepted => Volatile.Read(ref _accepted);

    public int PlayerCount
    {
        get
        {
            lock (_gate) return _world.PlayerCount;
        }
    }

    public GameServer Start()
    {
        if (_listener is not null) return this;
        var listener = new TcpListener(_options.Address, _options.Port);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _sweeper = new Timer(_ => SweepSessions(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _tick = new Timer(_ => Tick(), null, _options.MoveTick, _options.MoveTick);
        _ = AcceptLoopAsync(listener);
        return this;
    }

    public IReadOnlyList<GameSessionInfo> Sessions()
    {
        List<GameSession> all;
        lock (_gate) all = _sessions.Values.ToList();
        return all.Select(s => s.Snapshot()).ToList();
    }

    /// <summary>Sends a frame of any type with <paramref name="body"/> after the type byte to every attached session (counted as a message).</summary>
    public void SendToAll(byte frameType, ReadOnlySpan<byte> body)
    {
        var payload = new byte[body.Length + 1];
        payload[0] = frameType;
        body.CopyTo(payload.AsSpan(1));
        var frame = DemoWorld.ServerFrame(payload);
        lock (_gate) _fanOut.Broadcast(frame);
    }

    /// <summary>Sends the server's own heartbeat request (a ping frame) to every connection; not counted.</summary>
    public void PingAll()
    {
        var frame = DemoWorld.ServerFrame(new[] { (byte)PType.ping });
        lock (_gate)
        {
            foreach (var c in _connections) c.Enqueue(frame);
        }
    }

    /// <summary>Breaks every TCP connection; the sessions wait for a reconnect.</summary>
    public void DropConnections()
    {
        List<GameConnection> all;
        lock (_gate) all = _connections.ToList();
        foreach (var c in all) c.Abort();
    }

    public void Dispose()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _sweeper?.Dispose();
        _tick?.Dispose();
        _listener?.Stop();
        DropConnections();
        _fanOut.Dispose();
    }

    internal void Note(string line) => _options.Log?.Invoke(line);

    internal bool OnHeartbeat(GameConnection connection, byte type)
    {
        if (type != (byte)PType.ping)
        {
            Fault(connection, $"one-byte frame of type {type} is not a heartbeat");
            return false;
        }
        Interlocked.Increment(ref _heartbeats);
        connection.Session?.ConfirmResume(connection);
        connection.QueuePong();
        return true;
    }

    /// <summary>A client frame after its length: 2 check bytes, then the scrambled payload (on the connection's reader, no lock held).</summary>
    internal bool OnFrame(GameConnection connection, Span<byte> frame)
    {
        var check = BinaryPrimitives.ReadUInt16BigEndian(frame);
        var payload = frame[2..];
        var session = connection.Session;
        if (session is null)
        {
            // Handshakes travel with sequence number 0.
            if (CProto.Unscramble(payload, 0, _settings) != check)
            {
                Fault(connection, "check value of frame 0 does not match (wrong key, sequence number or data)");
                return false;
            }
            lock (_gate) return Handshake(connection, payload);
        }
        int sequence;
        bool matches;
        lock (session.Gate)
        {
            // Data frames carry the number after the last accepted one.
            sequence = unchecked(session.LastSequence + 1);
            matches = CProto.Unscramble(payload, sequence, _settings) == check;
            if (matches)
            {
                session.LastSequence = sequence;
                session.FramesAccepted++;
                connection.ResumeUnconfirmed = false;
            }
        }
        if (!matches)
        {
            Fault(connection, $"check value of frame {sequence} does not match (wrong key, sequence number or data)");
            return false;
        }
        var accepted = FrameAccepted is null ? null : new GameFrame(session.Id, sequence, payload.ToArray());
        var request = DemoRequest.Decode(payload);
        lock (_gate) _world.Handle(session, request);
        if (accepted is not null) FrameAccepted?.Invoke(accepted);
        return true;
    }

    internal void Fault(GameConnection connection, string reason)
    {
        Interlocked.Increment(ref _badFrames);
        Note($"{connection.Remote}: {reason}; closing");
        Faulted?.Invoke(reason);
        connection.Abort();
    }

    internal void Detach(GameConnection connection)
    {
        lock (_gate)
        {
            _connections.Remove(connection);
            var session = connection.Session;
            if (session is null || session.Connection != connection) return;
            session.Detach(connection);
        }
        Note($"{connection.Remote}: disconnected");
    }

    private bool Handshake(GameConnection connection, ReadOnlySpan<byte> payload)
    {
        if (payload.Length == ConnectRequestSize && payload[0] == (byte)PType.connect)
        {
            var guid = RandomNumberGenerator.GetBytes(16);
            var start = _options.StartSequence?.Invoke() ?? RandomNumberGenerator.GetInt32(0, 1 << 20);
            var session = new GameSession(guid, start, _options.OutboxLimit, _fanOut) { Connection = connection };
            _sessions[session.Id] = session;
            _fanOut.AddReceiver(session);
            connection.Session = session;
            var reply = new byte[21];
            reply[0] = (byte)PType.connect;
            guid.CopyTo(reply, 1);
            BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(17), start);
            connection.Enqueue(DemoWorld.ServerFrame(reply));
            Note($"{connection.Remote}: new session, start number {start}");
            return true;
        }
        if (payload.Length == ReconnectRequestSize && payload[0] == (byte)PType.connect)
        {
            var received = BinaryPrimitives.ReadInt32BigEndian(payload[1..]);
            var id = Convert.ToHexString(payload.Slice(5, 16));
            if (!_sessions.TryGetValue(id, out var session))
            {
                // A one-byte connect frame says "no such session"; the client's check refuses it.
                Note($"{connection.Remote}: reconnect to an unknown session refused");
                connection.EnqueueThenClose(DemoWorld.ServerFrame(new[] { (byte)PType.connect }));
                return true;
            }
            var complete = session.Resume(connection, received, last =>
            {
                var reply = new byte[5];
                reply[0] = (byte)PType.connect;
                BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(1), last);
                return DemoWorld.ServerFrame(reply);
            }, out var resent);
            if (!complete) Note($"{connection.Remote}: some messages after {received} are no longer kept");
            Note($"{connection.Remote}: session resumed after {received} messages, {resent} resent");
            return true;
        }
        Fault(connection, $"handshake expected, got {payload.Length} bytes");
        return false;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await listener.AcceptTcpClientAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            tcp.NoDelay = true;
            Interlocked.Increment(ref _accepted);
            var connection = new GameConnection(this, tcp, _options.SendQueueLimit, _stopping.Token);
            lock (_gate) _connections.Add(connection);
            Note($"{connection.Remote}: connected");
            _ = Task.Run(connection.RunAsync);
        }
    }

    private void Tick()
    {
        lock (_gate) _world.FlushMoves();
    }

    private void SweepSessions()
    {
        var now = DateTime.UtcNow;
        lock (_gate)
        {
            foreach (var s in _sessions.Values.Where(s => s.Connection is null && now - s.DetachedAt > _options.SessionGrace).ToList())
            {
                _sessions.Remove(s.Id);
                _world.Leave(s);
                _fanOut.RemoveReceiver(s);
            }
        }
    }
}
