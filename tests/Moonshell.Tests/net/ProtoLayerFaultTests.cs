/*
 * Checks the client's frame layer against a raw socket peer, so a test picks the exact bytes that
 * arrive and where they are cut. Open does the shared work: it connects a TestClient, checks the
 * connect request, answers it and returns both ends with automatic receiving on. A test then
 * writes to the peer's socket and polls with TestClient.Until until counts, messages or the
 * connection state change. Handshake checks return 0 while waiting, 1 on refusal and 2 on success.
 * The constructor installs the default protocol settings, which are shared state, and Dispose
 * clears them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>The frame layer against hand-rolled peers that misbehave on purpose.</summary>
public class ProtoLayerFaultTests : IDisposable
{
    /// <summary>
    /// Sixteen different bytes, 0xA0 to 0xAF, so a shifted or shortened copy of the session id
    /// cannot pass a comparison.
    /// </summary>
    private static readonly byte[] Guid = Enumerable.Range(0xA0, 16).Select(i => (byte)i).ToArray();
    private readonly NetDriver _driver;
    private readonly FakePeer _peer = new();
    private readonly ReportLog _log = new();

    public ProtoLayerFaultTests()
    {
        World.Reset();
        Moonshell.Engine.Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        _driver = new GameObject("net").AddComponent<NetDriver>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _peer.Dispose();
        CProto.UseSettings(null);
    }

    /// <summary>Connects, answers the connect request with <paramref name="start"/> and starts receiving.</summary>
    private (TestClient Client, Socket Peer) Open(int start = 10)
    {
        var c = new TestClient(_driver);
        Assert.True(c.Connect(_peer.Port));
        var s = _peer.Accept();
        c.Layer.DoConnect();
        // The request is a two-byte check, here 2, then the one payload byte 2 with the first key
        // added; the cast wraps the sum at 256.
        Assert.Equal(new byte[] { 0, 2, (byte)(2 + CProto.KeyAt(0)) }, FakePeer.ReadFrame(s));
        s.Send(FakePeer.ConnectReply(Guid, start));
        var result = 0;
        Assert.True(TestClient.Until(() => (result = c.Layer.DoCheckConnectBack()) != 0));
        Assert.Equal(2, result);
        c.AutoReceive = true;
        return (c, s);
    }

    /// <summary>
    /// Makes a buff frame whose payload is the type byte and then the tag repeated. Size must be at
    /// least 1 to hold the type. On the wire a two-byte length goes in front, so Buff(5, 1) is 7
    /// bytes.
    /// </summary>
    private static byte[] Buff(int size, byte tag)
    {
        var p = new byte[size];
        p[0] = (byte)PType.buff;
        for (var i = 1; i < size; i++) p[i] = tag;
        return FakePeer.Frame(p);
    }

    [Fact]
    public void Two_frames_in_one_chunk_and_one_frame_split_over_chunks_are_each_delivered_once()
    {
        var (c, s) = Open();
        s.Send(Buff(5, 1).Concat(Buff(7, 2)).ToArray());
        Assert.True(TestClient.Until(() => c.Messages.Count == 2));

        var big = Buff(3000, 3);
        // The 3002-byte frame is cut inside its length, right after the length, after the type
        // byte, further in, and three bytes before the end.
        foreach (var cut in new[] { 1, 2, 3, 1024, 2999 })
        {
            var before = c.Messages.Count;
            s.Send(big, 0, cut, SocketFlags.None);
            // The outcome of this wait is ignored; it gives the first piece up to a second to
            // arrive, so that the check for no delivery is not made too early.
            TestClient.Until(() => c.Layer.RecvLength == cut, 1);
            Assert.Equal(before, c.Messages.Count);
            s.Send(big, cut, big.Length - cut, SocketFlags.None);
            Assert.True(TestClient.Until(() => c.Messages.Count == before + 1));
            Assert.Equal(big.AsSpan(2).ToArray(), c.Messages[^1]);
        }
        Assert.Equal(7, c.Layer.RecvCount);
        Assert.Equal(0, c.Layer.RecvLength);
    }

    [Fact]
    public void An_empty_frame_is_skipped_and_the_stream_goes_on()
    {
        var (c, s) = Open();
        // Three empty frames surround two real ones. RecvCount must stay at 2, because a reconnect
        // request carries that count.
        s.Send(new byte[] { 0, 0, 0, 0 }.Concat(Buff(2, 9)).Concat(new byte[] { 0, 0 }).Concat(Buff(3, 8)).ToArray());
        Assert.True(TestClient.Until(() => c.Messages.Count == 2));
        Assert.Equal(2, c.Layer.RecvCount);
    }

    /// <summary>
    /// A size of 20 has room for the type byte and the 16 session bytes and is still refused, since
    /// the start number has to fit as well.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_connect_reply_too_short_for_its_session_is_refused_and_left_in_place(int size)
    {
        var c = new TestClient(_driver);
        Assert.True(c.Connect(_peer.Port));
        var s = _peer.Accept();
        c.Layer.DoConnect();
        FakePeer.ReadFrame(s);
        var payload = new byte[size];
        if (size > 0) payload[0] = (byte)PType.connect;
        var reply = FakePeer.Frame(payload).Concat(new byte[] { 0 }).ToArray(); // a byte more, so a 0-length frame counts as held
        s.Send(reply);
        var result = 0;
        Assert.True(TestClient.Until(() => (result = c.Layer.DoCheckConnectBack()) != 0));
        Assert.Equal(1, result);
        Assert.Null(c.Layer.guid);
        Assert.Equal(reply.Length, c.Layer.RecvLength);
    }

    /// <summary>
    /// Sizes 4 and 6 lie either side of the five bytes of a valid reply, a type byte and a
    /// four-byte number, so a minimum length check alone would not do.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void A_reconnect_reply_of_the_wrong_size_is_refused(int size)
    {
        var (c, s) = Open();
        c.Layer.Close(false);
        Assert.True(c.Connect(_peer.Port));
        var s2 = _peer.Accept();
        c.AutoReceive = false;
        c.Layer.DoReconnect();
        FakePeer.ReadFrame(s2);
        var payload = new byte[size];
        payload[0] = (byte)PType.connect;
        s2.Send(FakePeer.Frame(payload));
        var result = 0;
        Assert.True(TestClient.Until(() => (result = c.Layer.DoCheckReconnectBack()) != 0));
        Assert.Equal(1, result);
    }

    [Fact]
    public void The_reconnect_request_carries_the_session_and_count_and_the_log_only_its_fingerprint()
    {
        var (c, s) = Open(start: 700);
        s.Send(Buff(2, 1).Concat(FakePeer.Frame(4, 1)).Concat(FakePeer.Frame(6)).ToArray());
        Assert.True(TestClient.Until(() => c.Layer.RecvCount == 2 && c.Pongs == 1));
        c.Layer.Close(false);
        Assert.True(c.Connect(_peer.Port));
        var s2 = _peer.Accept();
        c.AutoReceive = false;
        c.Layer.DoReconnect();

        var frame = FakePeer.ReadFrame(s2);
        var check = (frame[0] << 8) | frame[1];
        var payload = frame.AsSpan(2).ToArray();
        // Unscramble restores the payload in place and returns its check value; handshake frames
        // use sequence number 0.
        Assert.Equal(check, CProto.Unscramble(payload, 0, ProtoSettings.Defaults));
        // Type 2, the received count 2 as four bytes with the highest first, then the 16 session
        // bytes.
        Assert.Equal(new byte[] { 2, 0, 0, 0, 2 }.Concat(Guid).ToArray(), payload);

        // 0x0320 is 800, the number the client must go on sending from; its own received count
        // stays at 2.
        s2.Send(FakePeer.Frame(2, 0, 0, 0x03, 0x20));
        var result = 0;
        Assert.True(TestClient.Until(() => (result = c.Layer.DoCheckReconnectBack()) != 0));
        Assert.Equal(2, result);
        Assert.Equal(800, c.Layer.SendId);
        Assert.Equal(2, c.Layer.RecvCount);

        // The log may show eight hex digits for the session, but neither its bytes in dashed form
        // nor its first four bytes, A0A1A2A3.
        var line = Assert.Single(_log.Lines, l => l.Contains("m_guid长度："));
        Assert.Matches("m_guid长度：16 字节：[0-9A-F]{8}$", line);
        Assert.DoesNotContain("A0-A1", line);
        Assert.DoesNotContain(Convert.ToHexString(Guid)[..8], line);
    }

    [Fact]
    public void DoCheckConnectBack_resets_the_received_count_on_every_call()
    {
        var (c, s) = Open();
        s.Send(Buff(2, 1));
        Assert.True(TestClient.Until(() => c.Layer.RecvCount == 1));
        c.AutoReceive = false;
        // Nothing is waiting, so the check answers 0, yet the count drops from 1 to 0. Polling it
        // in an open session would lose the number a reconnect has to send.
        Assert.Equal(0, c.Layer.DoCheckConnectBack());
        Assert.Equal(0, c.Layer.RecvCount);
    }

    [Fact]
    public void A_frame_that_can_never_fit_the_buffer_closes_the_connection_with_a_report()
    {
        var (c, s) = Open();
        // The length reads 65535 with just four bytes behind it. Waiting for the rest could never
        // succeed, so the layer closes, empties its buffer and reports the length.
        s.Send(new byte[] { 0xFF, 0xFF, 3, 1, 2, 3 });
        Assert.True(TestClient.Until(() => !c.Layer.client.ConnectedSimple));
        Assert.Equal(0, c.Layer.RecvLength);
        Assert.Contains(_log.Of(NetReports.SocketReceiveException), t => t.Contains("65535"));
        Assert.Empty(c.Messages);

        // Garbage that still fits is only a frame of an unknown type, and the client can connect again.
        var (c2, s2) = Open();
        s2.Send(new byte[] { 0x00, 0x03, 0x99, 0x98, 0x97 });
        Assert.True(TestClient.Until(() => c2.Layer.RecvCount == 1));
        Assert.Empty(c2.Messages);
    }

    [Fact]
    public void A_flooding_server_is_read_a_bounded_amount_per_call_and_nothing_is_lost()
    {
        var (c, s) = Open();
        c.AutoReceive = false;
        const int frames = 8000;
        var frame = Buff(100, 5);
        var stream = Enumerable.Repeat(frame, frames).SelectMany(f => f).ToArray();
        // 8000 frames of 102 bytes make 816,000 bytes. A blocking send of that much on the test
        // thread could wait for a reader that never gets to run.
        var sender = new Thread(() => s.Send(stream)) { IsBackground = true };
        sender.Start();
        Assert.True(TestClient.Until(() => c.Layer.client.Connected));
        Thread.Sleep(50);

        var perCall = new List<int>();
        var watch = Stopwatch.StartNew();
        while (c.Messages.Count < frames && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var before = c.Messages.Count;
            c.Layer.ReceiveAll();
            perCall.Add(c.Messages.Count - before);
        }
        Assert.True(sender.Join(5000));
        Assert.Equal(frames, c.Messages.Count);
        // The last read of a call may begin just below the limit, so one more chunk is allowed on
        // top.
        Assert.All(perCall, n => Assert.True(n * frame.Length <= ProtoLayer.MaxReceivePerCall + ProtoLayer.ReadChunkSize, $"{n} frames in one call"));
        // Follows from the bound above: if limit and chunk came to 100,000 bytes, 816,000 /
        // 100,000 gives 8, and at least nine calls would have to deliver something.
        Assert.True(perCall.Count(n => n > 0) > frames * frame.Length / (ProtoLayer.MaxReceivePerCall + ProtoLayer.ReadChunkSize));
        Assert.Equal(frames, c.Layer.RecvCount);
    }

    [Fact]
    public void A_server_that_closes_mid_frame_delivers_nothing_and_the_client_connects_again()
    {
        var (c, s) = Open();
        s.Send(Buff(50, 1), 0, 20, SocketFlags.None);
        s.Shutdown(SocketShutdown.Both);
        s.Close();
        Assert.True(TestClient.Until(() => !c.Layer.client.ConnectedSimple));
        Assert.Empty(c.Messages);
        Assert.Equal(0, c.Layer.RecvCount);

        c.AutoReceive = false;
        var (again, s2) = Open();
        s2.Send(Buff(4, 2));
        Assert.True(TestClient.Until(() => again.Messages.Count == 1));
    }

    [Fact]
    public void A_server_that_never_answers_the_handshake_never_holds_the_frame()
    {
        var c = new TestClient(_driver);
        Assert.True(c.Connect(_peer.Port));
        var s = _peer.Accept();
        c.Layer.DoConnect();
        FakePeer.ReadFrame(s);
        var slowest = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        // The condition is always false, so this polls for the full half second and keeps the time
        // of the slowest check.
        TestClient.Until(() =>
        {
            var one = Stopwatch.StartNew();
            Assert.Equal(0, c.Layer.DoCheckConnectBack());
            slowest = one.Elapsed > slowest ? one.Elapsed : slowest;
            return false;
        }, 0.5);
        // A check that read the socket would sit out its whole time-out; a busy machine may still pause
        // any one call for a while, so the bar sits well between the two.
        Assert.True(slowest < TimeSpan.FromMilliseconds(SocketLayer.TimeoutMilliseconds / 5.0), $"a check took {slowest.TotalMilliseconds} ms");

        // The scripts give up and go to a server that answers.
        c.Layer.Close(true);
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        c.Open(server.Port);
        Assert.NotNull(c.Layer.guid);
    }

    [Fact]
    public void An_oversized_message_is_refused_without_using_up_a_sequence_number()
    {
        var (c, s) = Open(start: 50);
        // Neither a payload one byte over the maximum nor null may reach the wire or raise SendId.
        // A number used up here would leave a gap, and the next frame would no longer unscramble
        // with 51.
        c.Layer.SendBytes(new byte[CProto.MaxPayloadSize + 1]);
        c.Layer.SendBytes(null!);
        Assert.Equal(50, c.Layer.SendId);
        c.Layer.SendBytes(new byte[] { 7, 7, 7 });
        var frame = FakePeer.ReadFrame(s);
        Assert.Equal(5, frame.Length);
        var payload = frame.AsSpan(2).ToArray();
        Assert.Equal((frame[0] << 8) | frame[1], CProto.Unscramble(payload, 51, ProtoSettings.Defaults));
        Assert.Equal(new byte[] { 7, 7, 7 }, payload);
    }
}
