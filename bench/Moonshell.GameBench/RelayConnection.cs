/*
 * Serves one client of the relay with two loops that run side by side. The read loop cuts frames
 * out of the byte stream, answers one-byte frames itself and gives the rest to OnFrame, which
 * handles the connect request first and then turns client messages into frames for the server to
 * pass on. Everything bound for this client goes through one queue, which the write loop empties
 * in order. RunAsync starts both loops and ends the connection when reading stops.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Client;

namespace Moonshell.GameBench;

/// <summary>One connection of the relay: a reader that cuts and unscrambles frames, a writer that batches its queue.</summary>
internal sealed class RelayConnection
{
    private readonly RelayServer _server;
    private readonly TcpClient _tcp;
    private readonly int _id;
    private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Zero until a connect request is accepted, then the number of the last client frame; it feeds
    /// the unscrambling.
    /// </summary>
    private int _sequence;

    public RelayConnection(RelayServer server, TcpClient tcp, int id)
    {
        _server = server;
        _tcp = tcp;
        _id = id;
    }

    /// <summary>
    /// The queue is unbounded, so this doesn't wait; once the queue is completed the frame is
    /// dropped.
    /// </summary>
    public void Enqueue(byte[] frame) => _queue.Writer.TryWrite(frame);

    public async Task RunAsync()
    {
        var writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            // Order matters: leave the server, complete the queue so the writer's wait can end,
            // close the socket to break a pending write, and only then await the writer, so that
            // its exception is observed.
            _server.Remove(this);
            _queue.Writer.TryComplete();
            _tcp.Close();
            try
            {
                await writer;
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    private async Task ReadLoopAsync()
    {
        var socket = _tcp.Client;
        // 65537 is the largest frame, a two-byte length plus 65535 bytes; the buffer holds two of
        // them.
        var buffer = new byte[2 * 65537];
        int start = 0, end = 0;
        while (true)
        {
            // Moves the unfinished frame to the front when a full frame might not fit behind it.
            // What is left over is always less than one frame, so the receive never gets an empty
            // range.
            if (start > 0 && buffer.Length - end < 65537)
            {
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }
            var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
            if (read == 0) return;
            end += read;
            while (end - start >= 2)
            {
                var length = (buffer[start] << 8) | buffer[start + 1];
                // A one-byte frame is answered with a pong whatever its type byte, and doesn't
                // advance the sequence.
                if (length == 1)
                {
                    if (end - start < 3) break;
                    Enqueue(new byte[] { 0, 1, (byte)PType.pong });
                    start += 3;
                    continue;
                }
                // Only zero gets here, which leaves no room for the two check bytes, so the
                // connection ends.
                if (length < 2) return;
                if (end - start < 2 + length) break;
                OnFrame(buffer.AsSpan(start + 2, length));
                start += 2 + length;
            }
            if (start == end) start = end = 0;
        }
    }

    private void OnFrame(Span<byte> frame)
    {
        var check = BinaryPrimitives.ReadUInt16BigEndian(frame);
        var payload = frame[2..];
        // The first frame is checked with number 0. Later ones count up before the comparison, so
        // the first frame after the connect uses 2, and a frame dropped for a wrong check still
        // uses up its number.
        if (CProto.Unscramble(payload, _sequence == 0 ? 0 : ++_sequence, _server.Settings) != check) return;
        if (_sequence == 0)
        {
            // The connect request: a fresh session id and start number.
            var reply = new byte[2 + 21];
            reply[1] = 21;
            reply[2] = (byte)PType.connect;
            BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(3), _id);
            _sequence = 1;
            BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(19), _sequence);
            // The reply is queued before the server learns of this connection, so no passed
            // message can come ahead of it.
            Enqueue(reply);
            _server.Add(this);
            return;
        }
        if (payload.Length == 0) return;
        // Still a view into the receive buffer, so Message copies it before the next read can
        // overwrite it.
        var values = payload[1..];
        switch (payload[0])
        {
            case 1: // join: welcome to the sender, joined to everyone
                Enqueue(Welcome());
                // The extra 8 leaves eight zero bytes after the copied values.
                _server.Pass(this, Message(2, values.Length + 8, values, 0));
                break;
            case 2: // move: moved (id, x, y)
                _server.Pass(this, Message(3, values.Length, values, 0));
                break;
            case 3: // chat: chat line (id, empty name, text)
                _server.Pass(this, Message(4, values.Length + 2, values, 2));
                break;
            case 4: // leave
                _server.Pass(this, Message(5, 0, default, 0));
                break;
        }
    }

    /// <summary>The welcome: this connection's id and the spawn cell the game server would give it, so the bots walk the same map.</summary>
    private byte[] Welcome()
    {
        var (x, y) = Moonshell.DevServer.Game.DemoMap.Default.Spawn(_id);
        var w = new byte[2 + 2 + 12];
        // 14 counts type, op and three four-byte integers; the high length byte stays zero.
        w[1] = 14;
        w[2] = (byte)PType.buff;
        w[3] = 1;
        BinaryPrimitives.WriteInt32BigEndian(w.AsSpan(4), _id);
        BinaryPrimitives.WriteInt32BigEndian(w.AsSpan(8), x);
        BinaryPrimitives.WriteInt32BigEndian(w.AsSpan(12), y);
        return w;
    }

    /// <summary>A buff frame: type, op, this connection's id, then <paramref name="values"/> after <paramref name="gap"/> zero bytes (an empty name).</summary>
    private byte[] Message(int op, int valueBytes, ReadOnlySpan<byte> values, int gap)
    {
        // Type, op and id make six bytes. A chat text of 5 bytes with gap 2 gives size 13 in a
        // frame of 15, with the text at offset 10.
        var size = 2 + 4 + valueBytes;
        var frame = new byte[2 + size];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)size);
        frame[2] = (byte)PType.buff;
        frame[3] = (byte)op;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), _id);
        values.CopyTo(frame.AsSpan(8 + gap));
        return frame;
    }

    private async Task WriteLoopAsync()
    {
        var stream = _tcp.GetStream();
        var batch = new byte[64 * 1024];
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            var used = 0;
            // Gathers frames until the batch is half full, so many small messages share one write.
            while (used < batch.Length / 2 && reader.TryRead(out var frame))
            {
                // Too big for the space left: the batch goes out first to keep the order, then the
                // frame on its own. With 30000 bytes used, a frame of 40000 takes this path.
                if (frame.Length > batch.Length - used)
                {
                    await stream.WriteAsync(batch.AsMemory(0, used));
                    await stream.WriteAsync(frame);
                    used = 0;
                    continue;
                }
                frame.CopyTo(batch, used);
                used += frame.Length;
            }
            if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used));
        }
    }
}
