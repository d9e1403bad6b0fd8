using System.Buffers.Binary;
using System.Security.Cryptography;
using Client;

namespace Moonshell;

/// <summary>
/// Frames one game connection: connect and reconnect handshakes, the session id and sequence
/// numbers a reconnect needs, data frames out, heartbeats, and cutting the received stream into
/// frames that go to the message listener. Driven by the scripts, on the main thread.
/// </summary>
public sealed class ProtoLayer
{
    public const int ReadChunkSize = 1024;
    public const int RecvBufferSize = 65536;

    /// <summary>
    /// Bytes one <see cref="ReceiveAll"/> reads at most; the rest waits for the next frame, so a server
    /// that sends faster than the client reads cannot hold the main thread.
    /// </summary>
    public const int MaxReceivePerCall = 64 * ReadChunkSize;

    private const int ConnectReplySize = 21;
    private const int ReconnectReplySize = 5;

    public SocketLayer client;
    public byte[]? guid;
    public byte SocketNameType;

    private readonly byte[] recvBuffer;
    private int recvLength;
    private int sendId;
    private int recvCount;
    private readonly byte[] readChunk;
    private readonly byte[] pingFrame;
    private Action? heartbeatCallback;
    private Action<byte[], byte>? messageListener;

    public ProtoLayer()
    {
        client = new SocketLayer { SocketNameType = SocketNameType };
        readChunk = new byte[ReadChunkSize];
        recvBuffer = new byte[RecvBufferSize];
        recvLength = 0;
        pingFrame = new byte[] { 0x00, 0x01, (byte)PType.ping };
    }

    /// <summary>Sequence number of the last data frame sent.</summary>
    public int SendId => sendId;

    /// <summary>Messages received since the connect handshake, heartbeats not counted.</summary>
    public int RecvCount => recvCount;

    /// <summary>Bytes received and not yet cut into frames.</summary>
    public int RecvLength => recvLength;

    public static void Destroy()
    {
    }

    public void SetType(byte socketNameType)
    {
        SocketNameType = socketNameType;
        client.SocketNameType = socketNameType;
    }

    public void SetHeartBeatCallback(Action heartbeatCallback) => this.heartbeatCallback = heartbeatCallback;

    /// <summary>
    /// Takes this connection's game messages instead of the Lua host's listener
    /// (tools that hold many connections in one process).
    /// </summary>
    public void SetMessageListener(Action<byte[], byte>? listener) => messageListener = listener;

    public void DoConnect()
    {
        Log.Debug("Proto DoConnect,type:" + SocketNameType);
        recvLength = 0;
        client.SendBytes(CProto.WrapperBytes(new[] { (byte)PType.connect }, 0));
        Log.Debug("Proto 发送了connect数据帧");
    }

    /// <summary>0: reply not complete yet; 1: what is held is not a connect reply; 2: session started.</summary>
    public int DoCheckConnectBack()
    {
        Log.Debug("Proto DoConnect 接收字节,type:" + SocketNameType);
        ReadChunk(ReadChunkSize);
        var n = CProto.UnWrapperBytes(recvBuffer, recvLength);
        recvCount = 0;
        if (n < 0) return FrameCanNeverFit() ? 1 : 0;
        // A reply too short for its session id and start number is refused, never read past its end.
        if (n < ConnectReplySize || recvBuffer[2] != (byte)PType.connect) return 1;
        guid = recvBuffer.AsSpan(3, 16).ToArray();
        sendId = BinaryPrimitives.ReadInt32BigEndian(recvBuffer.AsSpan(19, 4));
        Remove(n + CProto.PackHeadSize);
        return 2;
    }

    public void DoReconnect()
    {
        Log.Debug("Proto DoReconnect,type:" + SocketNameType);
        recvLength = 0;
        var session = guid;
        if (session is null)
        {
            Log.Error("Proto DoReconnect without a session; connect first");
            return;
        }
        using var payload = new MemoryStream(1 + 4 + session.Length);
        payload.WriteByte((byte)PType.connect);
        CProto.Encoder(payload, recvCount);
        payload.Write(session);
        client.SendBytes(CProto.WrapperBytes(payload.ToArray(), 0));
        // The session id lets anyone resume the session: log only its size and a short fingerprint.
        Log.Debug("Proto 发送 connect数据帧 m_guid长度：" + session.Length + " 字节：" + Fingerprint(session));
    }

    /// <summary>0: reply not complete yet; 1: what is held is not a reconnect reply; 2: session resumed.</summary>
    public int DoCheckReconnectBack()
    {
        Log.Debug("Proto DoReconnect 接收字节,type:" + SocketNameType);
        ReadChunk(ReadChunkSize);
        var n = CProto.UnWrapperBytes(recvBuffer, recvLength);
        if (n < 0) return FrameCanNeverFit() ? 1 : 0;
        if (n != ReconnectReplySize || recvBuffer[2] != (byte)PType.connect) return 1;
        sendId = BinaryPrimitives.ReadInt32BigEndian(recvBuffer.AsSpan(3, 4));
        Remove(n + CProto.PackHeadSize);
        return 2;
    }

    /// <summary>Reads what is waiting (bounded per call) and dispatches every complete frame.</summary>
    public void ReceiveAll()
    {
        var budget = MaxReceivePerCall;
        int read;
        do
        {
            read = ReadChunk(Math.Min(ReadChunkSize, budget));
            budget -= read;
            while (true)
            {
                var type = NextFrame();
                if (type == PType.none) break;
                if (type == PType.ping) continue;
                if (type == PType.pong)
                {
                    var callback = heartbeatCallback;
                    if (callback is null) continue;
                    try
                    {
                        callback();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                    continue;
                }
                recvCount++;
            }
            if (FrameCanNeverFit()) return;
        } while (read > 0 && budget > 0);
    }

    /// <summary>Sends one data frame with the next sequence number.</summary>
    public void SendBytes(byte[] bs)
    {
        if (client is null) return;
        if (bs is null || bs.Length > CProto.MaxPayloadSize)
        {
            // Refused before the sequence number is used up, so the server's count stays in step.
            Log.Error("Proto SendBytes: message of " + (bs?.Length ?? 0) + " bytes refused (at most " + CProto.MaxPayloadSize + ")");
            return;
        }
        var frame = CProto.ProtoToBytes(bs, sendId + 1);
        sendId++;
        client.SendBytesAsync(frame);
    }

    public void SendHeartbeat() => client.SendBytesAsync(pingFrame);

    public void Close(bool resetConnect)
    {
        client.Close();
        recvLength = 0;
        if (!resetConnect) return;
        guid = null;
        sendId = 0;
        recvCount = 0;
    }

    private int ReadChunk(int limit)
    {
        // Read only what the receive buffer can still hold.
        var count = Math.Min(limit, recvBuffer.Length - recvLength);
        if (count <= 0) return 0;
        var n = client.Receive(readChunk, 0, count);
        if (n <= 0) return 0;
        Buffer.BlockCopy(readChunk, 0, recvBuffer, recvLength, n);
        recvLength += n;
        return n;
    }

    private PType NextFrame()
    {
        if (recvLength <= 0) return PType.none;
        return messageListener is null
            ? CProto.BytesToProto(recvBuffer, SocketNameType, ref recvLength)
            : CProto.BytesToProto(recvBuffer, SocketNameType, ref recvLength, messageListener);
    }

    // A length that announces more than the receive buffer holds can never complete: the stream is
    // broken, so the connection is closed (the session survives for a reconnect) instead of waiting forever.
    private bool FrameCanNeverFit()
    {
        if (recvLength < CProto.PackHeadSize) return false;
        var n = (recvBuffer[0] << 8) | recvBuffer[1];
        if (n + CProto.PackHeadSize <= recvBuffer.Length) return false;
        Log.Error("Proto frame of " + n + " bytes cannot fit the receive buffer; closing,type:" + SocketNameType);
        NetReports.Error(NetReports.SocketReceiveException, "frame of " + n + " bytes does not fit the receive buffer,type:" + SocketNameType, false);
        Close(false);
        return true;
    }

    private void Remove(int count)
    {
        var rest = recvLength - count;
        if (rest > 0) Buffer.BlockCopy(recvBuffer, count, recvBuffer, 0, rest);
        recvLength = Math.Max(rest, 0);
    }

    private static string Fingerprint(byte[] id) => Convert.ToHexString(SHA256.HashData(id), 0, 4);
}
