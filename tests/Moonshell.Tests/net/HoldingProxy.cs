using System.Net;
using System.Net.Sockets;

namespace Moonshell.Tests.net;

/// <summary>
/// A TCP relay on 127.0.0.1 between a client and a server. Each connection relays both ways, except
/// that the server's bytes on the connections picked by <see cref="HoldAnswers"/> are never passed on
/// (as a link whose answers are lost until the client gives up); <see cref="Cut"/> ends every
/// connection at once. Closing either side closes the other.
/// </summary>
internal sealed class HoldingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _serverPort;
    private readonly List<TcpClient> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private int _accepted;
    private int _held;

    public HoldingProxy(int serverPort)
    {
        _serverPort = serverPort;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>Which connection (1 for the first) gets its server's bytes held back.</summary>
    public Func<int, bool> HoldAnswers { get; set; } = _ => false;

    /// <summary>Server bytes held back so far.</summary>
    public int BytesHeld => Volatile.Read(ref _held);

    public int Accepted => Volatile.Read(ref _accepted);

    public void Cut()
    {
        lock (_open)
        {
            foreach (var c in _open) c.Close();
            _open.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var number = Interlocked.Increment(ref _accepted);
            var server = new TcpClient { NoDelay = true };
            client.NoDelay = true;
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _serverPort);
            }
            catch (SocketException)
            {
                client.Close();
                continue;
            }
            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
            }
            var hold = HoldAnswers(number);
            _ = RelayAsync(client, server, false);
            _ = RelayAsync(server, client, hold);
        }
    }

    private async Task RelayAsync(TcpClient from, TcpClient to, bool hold)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var read = await from.GetStream().ReadAsync(buffer, _stop.Token);
                if (read == 0) break;
                if (hold) Interlocked.Add(ref _held, read);
                else await to.GetStream().WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        from.Close();
        to.Close();
    }
}
