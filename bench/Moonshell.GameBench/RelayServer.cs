using System.Net;
using System.Net.Sockets;

namespace Moonshell.GameBench;

/// <summary>
/// The peer the reference game server is measured against: a relay (or echo) with no world and no
/// global lock, speaking the same framing so the load generator drives it unchanged. It answers the
/// connect handshake, unscrambles each frame with its own sequence count, turns each world message
/// into the server message the game would send (moved, chat, joined, left) and hands it straight to
/// every connection's queue (or the sender's).
/// </summary>
public sealed class RelayServer
{
    private readonly RelayMode _mode;
    private readonly Client.ProtoSettings _settings;
    private readonly object _gate = new();
    private RelayConnection[] _connections = Array.Empty<RelayConnection>();
    private int _nextId;

    public RelayServer(RelayMode mode, Client.ProtoSettings settings)
    {
        _mode = mode;
        _settings = settings;
    }

    public Client.ProtoSettings Settings => _settings;

    public async Task RunAsync(int port, CancellationToken stop)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Console.WriteLine($"{_mode.ToString().ToLowerInvariant()} listening on 127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var tcp = await listener.AcceptTcpClientAsync(stop);
                tcp.NoDelay = true;
                var connection = new RelayConnection(this, tcp, Interlocked.Increment(ref _nextId));
                _ = Task.Run(connection.RunAsync);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>A server frame from a connection's message: to everyone, or back to the sender.</summary>
    internal void Pass(RelayConnection from, byte[] frame)
    {
        if (_mode == RelayMode.Echo)
        {
            from.Enqueue(frame);
            return;
        }
        foreach (var c in Volatile.Read(ref _connections)) c.Enqueue(frame);
    }

    /// <summary>A connection whose handshake is answered hears the others from now on.</summary>
    internal void Add(RelayConnection connection)
    {
        lock (_gate) _connections = [.. _connections, connection];
    }

    internal void Remove(RelayConnection connection)
    {
        lock (_gate) _connections = _connections.Where(c => c != connection).ToArray();
    }
}
