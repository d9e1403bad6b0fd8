using System.Buffers.Binary;
using System.Net.Sockets;
using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// One load-generator client's game connection on a plain socket that never blocks, pumped from the
/// generator's one thread: the connect handshake, data frames with the protocol's sequence numbers
/// and scrambling, heartbeats, and the server's frames cut out of what arrives (docs/protocol.md).
/// Bytes the socket cannot take at once wait, in order, for the next <see cref="Flush"/>.
/// </summary>
public sealed class BotConnection : IDisposable
{
    private const int ConnectReplySize = 21;
    private const int ReceiveBufferSize = 65536;
    private const int ReadChunkSize = 1024;

    /// <summary>Bytes one <see cref="ReceiveAll"/> reads at most, as the client does, so one busy connection cannot hold the others.</summary>
    private const int MaxReceivePerCall = 64 * ReadChunkSize;

    private static readonly byte[] PingFrame = { 0x00, 0x01, (byte)PType.ping };

    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly ProtoSettings _settings;
    private readonly Task<bool> _connecting;
    private readonly byte[] _received = new byte[ReceiveBufferSize];
    private readonly Queue<byte[]> _unsent = new();
    private int _receivedLength;
    private int _unsentOffset;
    private int _sendId;
    private bool _broken;

    /// <summary>Starts connecting; <see cref="ConnectResult"/> tells when it is done.</summary>
    /// <param name="settings">The key table and modulus the server expects.</param>
    public BotConnection(string host, int port, ProtoSettings settings)
    {
        _settings = settings;
        _connecting = ConnectAsync(host, port);
    }

    /// <summary>Null while the connection is being made; then whether it was.</summary>
    public bool? ConnectResult => !_connecting.IsCompleted ? null : _connecting.Result && !_broken;

    /// <summary>False once the peer closed the connection or a read or write failed.</summary>
    public bool IsOpen => !_broken && _connecting.IsCompleted && _connecting.Result;

    private async Task<bool> ConnectAsync(string host, int port)
    {
        try
        {
            await _socket.ConnectAsync(host, port).ConfigureAwait(false);
            _socket.Blocking = false;
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Sends the connect request (sequence number 0).</summary>
    public void StartHandshake()
    {
        _receivedLength = 0;
        Queue(Frame(new[] { (byte)PType.connect }, 0));
    }

    /// <summary>0: the reply is not complete yet; 1: what arrived is not a connect reply, or the connection broke; 2: the session started.</summary>
    public int CheckHandshake()
    {
        Flush();
        Read(ReadChunkSize);
        var n = CProto.UnWrapperBytes(_received, _receivedLength);
        if (n < 0) return _broken || FrameCanNeverFit() ? 1 : 0;
        if (n < ConnectReplySize || _received[2] != (byte)PType.connect) return 1;
        _sendId = BinaryPrimitives.ReadInt32BigEndian(_received.AsSpan(19, 4));
        var rest = _receivedLength - (n + CProto.PackHeadSize);
        Buffer.BlockCopy(_received, n + CProto.PackHeadSize, _received, 0, rest);
        _receivedLength = rest;
        return 2;
    }

    /// <summary>
    /// Reads what is waiting (bounded per call) and hands every game message to <paramref name="message"/>
    /// and every heartbeat answer to <paramref name="pong"/>; false once the connection is gone.
    /// </summary>
    public bool ReceiveAll(Action<byte[], byte> message, Action pong)
    {
        Flush();
        var budget = MaxReceivePerCall;
        int read;
        do
        {
            read = Read(Math.Min(ReadChunkSize, budget));
            budget -= read;
            PType type;
            while ((type = CProto.BytesToProto(_received, 0, ref _receivedLength, message)) != PType.none)
                if (type == PType.pong) pong();
            if (FrameCanNeverFit()) _broken = true;
        } while (read > 0 && budget > 0 && !_broken);
        return !_broken;
    }

    /// <summary>Sends one data frame with the next sequence number.</summary>
    public void Send(byte[] payload)
    {
        if (payload.Length > CProto.MaxPayloadSize) throw new ArgumentOutOfRangeException(nameof(payload), "a game message holds at most " + CProto.MaxPayloadSize + " bytes");
        Queue(Frame(payload, ++_sendId));
    }

    // A client frame: length, check value, the payload scrambled with this connection's settings.
    private byte[] Frame(byte[] payload, int sendId)
    {
        var frame = new byte[CProto.PackHeadSize + CProto.PackVerifySize + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload.Length + CProto.PackVerifySize));
        var body = frame.AsSpan(CProto.PackHeadSize + CProto.PackVerifySize);
        payload.CopyTo(body);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(CProto.PackHeadSize), CProto.Scramble(body, sendId, _settings));
        return frame;
    }

    /// <summary>Sends a heartbeat; the server's answer reaches the pong callback of <see cref="ReceiveAll"/>.</summary>
    public void SendHeartbeat() => Queue(PingFrame);

    /// <summary>Writes what waits to be sent, as far as the socket takes it now.</summary>
    public void Flush()
    {
        while (!_broken && _unsent.TryPeek(out var head))
        {
            var sent = _socket.Send(head.AsSpan(_unsentOffset), SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                _broken = true;
                return;
            }
            _unsentOffset += sent;
            if (_unsentOffset < head.Length) return;
            _unsent.Dequeue();
            _unsentOffset = 0;
        }
    }

    private void Queue(byte[] frame)
    {
        if (!IsOpen) return;
        _unsent.Enqueue(frame);
        Flush();
    }

    private int Read(int limit)
    {
        var count = Math.Min(limit, _received.Length - _receivedLength);
        if (!IsOpen || count <= 0) return 0;
        var n = _socket.Receive(_received, _receivedLength, count, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock) return 0;
        // Nothing read without an error: the server closed the connection.
        if (error != SocketError.Success || n == 0)
        {
            _broken = true;
            return 0;
        }
        _receivedLength += n;
        return n;
    }

    // A length the receive buffer can never hold: the stream is broken.
    private bool FrameCanNeverFit() =>
        _receivedLength >= CProto.PackHeadSize && ((_received[0] << 8) | _received[1]) + CProto.PackHeadSize > _received.Length;

    public void Dispose()
    {
        try
        {
            if (_connecting.IsCompleted && _connecting.Result) _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }
}
