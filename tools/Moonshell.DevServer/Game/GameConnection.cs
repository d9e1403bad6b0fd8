using Client;
using System.Net.Sockets;

namespace Moonshell.DevServer.Game;

/// <summary>
/// One TCP connection to the reference server: cuts client frames out of what arrives and hands them
/// to the server (no lock held), and writes queued server frames, heartbeat answers first.
/// </summary>
internal sealed class GameConnection
{
    private const int HeadSize = 2;
    private static readonly byte[] PongFrame = { 0, 1, (byte)PType.pong };

    private readonly GameServer _server;
    private readonly TcpClient _tcp;
    private readonly SendQueue _queue;
    private readonly CancellationTokenSource _cts;

    public GameConnection(GameServer server, TcpClient tcp, int queueLimit, CancellationToken stopping)
    {
        _server = server;
        _tcp = tcp;
        _queue = new SendQueue(queueLimit);
        _cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Remote = tcp.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>The session this connection speaks for, once a handshake succeeded.</summary>
    public GameSession? Session { get; set; }

    /// <summary>
    /// A resume on this connection that the client has not confirmed yet: nothing arrived after the
    /// reconnect handshake. Guarded by the session's lock.
    /// </summary>
    public bool ResumeUnconfirmed { get; set; }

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
            _queue.Complete();
            try
            {
                await writer;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
            }
            finally
            {
                _server.Detach(this);
            }
        }
    }

    /// <summary>Queues a frame, not counted as a message.</summary>
    public void Enqueue(byte[] frame) => Enqueue(frame, 1);

    /// <summary>Queues whole frames holding <paramref name="messages"/> messages; a client that stopped reading and let the queue fill up is dropped.</summary>
    public void Enqueue(byte[] frames, int messages)
    {
        if (_queue.TryAdd(frames, messages)) return;
        _server.Note($"{Remote}: send queue full, dropping the connection");
        Abort();
    }

    /// <summary>Answers a heartbeat on its own path: ahead of every queued message.</summary>
    public void QueuePong() => _queue.AddPong();

    /// <summary>Queues the last frame and closes once it is written.</summary>
    public void EnqueueThenClose(byte[] frame)
    {
        _queue.TryAdd(frame, 1);
        _queue.Complete();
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
        var socket = _tcp.Client;
        // Room for the longest frame (2 + 65535 bytes) plus a full read behind it.
        var buffer = new byte[2 * (HeadSize + ushort.MaxValue)];
        var start = 0;
        var end = 0;
        while (!ct.IsCancellationRequested)
        {
            if (start > 0 && buffer.Length - end < HeadSize + ushort.MaxValue)
            {
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }
            var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, ct);
            if (read == 0) return;
            end += read;
            while (end - start >= HeadSize)
            {
                var length = (buffer[start] << 8) | buffer[start + 1];
                if (length == 1)
                {
                    // The heartbeat: length 1, then the ping type, unscrambled and without a check value.
                    if (end - start < HeadSize + 1) break;
                    if (!_server.OnHeartbeat(this, buffer[start + HeadSize])) return;
                    start += HeadSize + 1;
                    continue;
                }
                if (length < 2)
                {
                    _server.Fault(this, $"frame length {length} cannot hold a check value");
                    return;
                }
                if (end - start < HeadSize + length) break;
                if (!_server.OnFrame(this, buffer.AsSpan(start + HeadSize, length))) return;
                start += HeadSize + length;
            }
            if (start == end) start = end = 0;
        }
    }

    private async Task WriteLoopAsync(CancellationToken ct)
    {
        var socket = _tcp.Client;
        var stream = _tcp.GetStream();
        var batch = new byte[64 * 1024];
        var spare = new List<byte[]>();
        while (true)
        {
            var (pongs, chunks, completed) = await _queue.TakeAsync(spare, ct);
            var used = 0;
            for (var i = 0; i < pongs; i++)
            {
                if (used + PongFrame.Length > batch.Length)
                {
                    await stream.WriteAsync(batch.AsMemory(0, used), ct);
                    used = 0;
                }
                PongFrame.CopyTo(batch, used);
                used += PongFrame.Length;
            }
            foreach (var chunk in chunks)
            {
                if (used + chunk.Length > batch.Length && used > 0)
                {
                    await stream.WriteAsync(batch.AsMemory(0, used), ct);
                    used = 0;
                }
                if (chunk.Length > batch.Length)
                {
                    await stream.WriteAsync(chunk, ct);
                    continue;
                }
                chunk.CopyTo(batch, used);
                used += chunk.Length;
            }
            if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used), ct);
            chunks.Clear();
            spare = chunks;
            if (completed) break;
        }
        // Everything queued is written; a completed queue means the server ends this connection.
        socket.Shutdown(SocketShutdown.Send);
    }
}
