using System.Net.Sockets;
using System.Threading.Channels;

namespace Moonshell.DevServer.Game;

/// <summary>One TCP connection to the reference server: reads client frames, writes queued server frames.</summary>
internal sealed class GameConnection
{
    private readonly GameServer _server;
    private readonly TcpClient _tcp;
    private readonly Channel<byte[]> _queue;
    private readonly CancellationTokenSource _cts;

    public GameConnection(GameServer server, TcpClient tcp, int queueLimit, CancellationToken stopping)
    {
        _server = server;
        _tcp = tcp;
        _queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(queueLimit, 1))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Remote = tcp.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>The session this connection speaks for, once a handshake succeeded (under the server's lock).</summary>
    public GameSession? Session { get; set; }

    public async Task RunAsync()
    {
        var writer = WriteLoopAsync(_cts.Token);
        try
        {
            await ReadLoopAsync(_cts.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            Abort();
            _queue.Writer.TryComplete();
            try
            {
                await writer;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            _server.Detach(this);
        }
    }

    /// <summary>Queues a frame; a client that stopped reading and let the queue fill up is dropped.</summary>
    public void Enqueue(byte[] frame)
    {
        if (_queue.Writer.TryWrite(frame)) return;
        _server.Note($"{Remote}: send queue full, dropping the connection");
        Abort();
    }

    /// <summary>Queues the last frame and closes once it is written.</summary>
    public void EnqueueThenClose(byte[] frame)
    {
        _queue.Writer.TryWrite(frame);
        _queue.Writer.TryComplete();
    }

    public void Abort()
    {
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _tcp.Close();
    }

    private async Task ReadLoopAsync(CancellationToken ct)
    {
        var stream = _tcp.GetStream();
        var head = new byte[2];
        var body = new byte[ushort.MaxValue];
        while (!ct.IsCancellationRequested)
        {
            await stream.ReadExactlyAsync(head, ct);
            var length = (head[0] << 8) | head[1];
            if (length == 1)
            {
                // The heartbeat: length 1, then the ping type, unscrambled and without a check value.
                await stream.ReadExactlyAsync(body.AsMemory(0, 1), ct);
                if (!_server.OnHeartbeat(this, body[0])) return;
                continue;
            }
            if (length < 2)
            {
                _server.Fault(this, $"frame length {length} cannot hold a check value");
                return;
            }
            await stream.ReadExactlyAsync(body.AsMemory(0, length), ct);
            if (!_server.OnFrame(this, body.AsSpan(0, length))) return;
        }
    }

    private async Task WriteLoopAsync(CancellationToken ct)
    {
        var stream = _tcp.GetStream();
        var batch = new byte[64 * 1024];
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync(ct))
        {
            var used = 0;
            while (reader.TryRead(out var frame))
            {
                if (used + frame.Length > batch.Length && used > 0)
                {
                    await stream.WriteAsync(batch.AsMemory(0, used), ct);
                    used = 0;
                }
                if (frame.Length > batch.Length)
                {
                    await stream.WriteAsync(frame, ct);
                    continue;
                }
                frame.CopyTo(batch, used);
                used += frame.Length;
            }
            if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used), ct);
        }
        // Everything queued is written; a completed queue means the server ends this connection.
        _tcp.Client.Shutdown(SocketShutdown.Send);
    }
}
