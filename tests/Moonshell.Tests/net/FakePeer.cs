/*
 * Plays the server side of a connection byte by byte, so that a test decides what the client
 * receives and when. A test connects its client to Port, takes the socket from Accept, then reads
 * with ReadFrame and writes arrays built by Frame or ConnectReply. Accepted sockets belong to this
 * object and are closed in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Moonshell.Tests.net;

/// <summary>A hand-rolled server on 127.0.0.1 for injecting faults: accepts, reads and writes raw bytes.</summary>
internal sealed class FakePeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = new();

    public FakePeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>
    /// Polls so that a client that never connects fails the test after the given seconds instead of
    /// blocking it; the same limit then applies to each read.
    /// </summary>
    public Socket Accept(double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!_listener.Pending())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "no connection to accept");
            Thread.Sleep(1);
        }
        var s = _listener.AcceptSocket();
        s.NoDelay = true;
        s.ReceiveTimeout = (int)(seconds * 1000);
        _accepted.Add(s);
        return s;
    }

    /// <summary>Reads one client frame: its length field and the bytes after it.</summary>
    public static byte[] ReadFrame(Socket s)
    {
        var head = ReadExactly(s, 2);
        var length = (head[0] << 8) | head[1];
        return ReadExactly(s, length);
    }

    /// <summary>
    /// One Receive may return only part of the data, so it loops until count bytes are in; 0 means
    /// the peer closed. A count of 0 returns an empty array without reading.
    /// </summary>
    public static byte[] ReadExactly(Socket s, int count)
    {
        var data = new byte[count];
        var got = 0;
        while (got < count)
        {
            var n = s.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("peer closed after " + got + " of " + count + " bytes");
            got += n;
        }
        return data;
    }

    /// <summary>A server frame: 2-byte length, then the payload.</summary>
    public static byte[] Frame(params byte[] payload)
    {
        var f = new byte[payload.Length + 2];
        // High byte first: 258 bytes give 1, 2. Two bytes hold lengths up to 65535.
        f[0] = (byte)(payload.Length >> 8);
        f[1] = (byte)payload.Length;
        payload.CopyTo(f, 2);
        return f;
    }

    public static byte[] ConnectReply(byte[] guid, int start)
    {
        // 21 bytes: the leading 2, a 16-byte guid at 1 to 16, and start at 17 to 20, high byte
        // first.
        var p = new byte[21];
        p[0] = 2;
        guid.CopyTo(p, 1);
        p[17] = (byte)(start >> 24);
        p[18] = (byte)(start >> 16);
        p[19] = (byte)(start >> 8);
        p[20] = (byte)start;
        return Frame(p);
    }

    public void Dispose()
    {
        foreach (var s in _accepted) s.Dispose();
        _listener.Stop();
    }
}
