/*
 * Plays the client's frame layer against a GameServer running in the same process, so both ends of
 * a connection can be compared. The constructor gives both sides the same protocol settings,
 * starts the server with a fixed start number and queues the frames it accepts. Open returns a
 * client whose handshake is done; the tests then send through its Layer, wait with
 * TestClient.Until and compare server counts, sequence numbers and delivered messages. Dispose
 * stops the server and clears the shared protocol settings.
 */
using System.Collections.Concurrent;
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>The frame layer against the reference game server over loopback TCP.</summary>
public class ProtoLayerServerTests : IDisposable
{
    /// <summary>
    /// A fixed start number lets the tests name exact sequence numbers: the first frame after the
    /// handshake is 4243.
    /// </summary>
    private const int Start = 4242;
    private readonly NetDriver _driver;
    private readonly GameServer _server;
    private readonly ConcurrentQueue<GameFrame> _frames = new();

    public ProtoLayerServerTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        _driver = new GameObject("net").AddComponent<NetDriver>();
        _server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults, StartSequence = () => Start }).Start();
        // Hooked up before a client connects, so no accepted frame is missed. The queue is a
        // concurrent one because the event may be raised off the test thread.
        _server.FrameAccepted += _frames.Enqueue;
    }

    public void Dispose()
    {
        _server.Dispose();
        CProto.UseSettings(null);
    }

    private TestClient Open(byte type = 1)
    {
        var c = new TestClient(_driver, type);
        c.Open(_server.Port);
        return c;
    }

    /// <summary>
    /// Parses the whole list anew on each call, so a wait can poll it; the tests rely on Parse
    /// returning a value for each message.
    /// </summary>
    private static List<DemoEvent> Events(TestClient c) => c.Messages.Select(m => DemoMessages.Parse(m)!).ToList();

    [Fact]
    public void The_connect_handshake_starts_a_session_and_the_first_frame_uses_the_start_number_plus_one()
    {
        var c = Open();
        var session = Assert.Single(_server.Sessions());
        Assert.Equal(session.Id, Convert.ToHexString(c.Layer.guid!));
        Assert.Equal(Start, c.Layer.SendId);

        c.Layer.SendBytes(DemoMessages.JoinRequest("ann"));
        Assert.True(TestClient.Until(() => !_frames.IsEmpty));
        _frames.TryDequeue(out var frame);
        Assert.Equal(Start + 1, frame!.Sequence);
        Assert.Equal(DemoMessages.JoinRequest("ann"), frame.Payload);
        Assert.Equal(Start + 1, c.Layer.SendId);
        Assert.True(TestClient.Until(() => c.Messages.Count >= 3));
        Assert.Equal(new[] { DemoMessages.Welcome, DemoMessages.Joined, DemoMessages.Level }, Events(c).Select(e => e.Op));
        Assert.Equal(3, c.Layer.RecvCount);
    }

    [Fact]
    public void The_server_accepts_a_long_run_of_frames_of_every_size_in_sequence()
    {
        var c = Open();
        // Sizes jump about: 0 at multiples of 7, 37 for 1, 34 for 82 (3034 % 3000), and the
        // largest payload last. With 301 frames the last sequence number is 4242 + 301 = 4543, so
        // an empty payload uses up a number too.
        var sizes = Enumerable.Range(0, 300).Select(i => i % 7 == 0 ? 0 : i * 37 % 3000).ToList();
        sizes.Add(CProto.MaxPayloadSize);
        foreach (var size in sizes)
        {
            var payload = new byte[size];
            if (size > 0) payload[0] = 99; // not a world message: the world answers with a refusal
            c.Layer.SendBytes(payload);
        }
        Assert.True(TestClient.Until(() => _frames.Count == sizes.Count, 10));
        Assert.Equal(Enumerable.Range(Start + 1, sizes.Count), _frames.Select(f => f.Sequence));
        Assert.Equal(sizes, _frames.Select(f => f.Payload.Length));
        Assert.Equal(0, _server.BadFrames);
        Assert.Equal(Start + sizes.Count, _server.Sessions().Single().LastSequence);
    }

    [Fact]
    public void A_frame_scrambled_with_other_keys_is_refused_and_the_connection_closed()
    {
        var c = Open();
        var otherKeys = new ProtoSettings(Enumerable.Range(1, 128).ToArray(), ProtoSettings.DefaultCheckModulus);
        // Changes the client's side after the handshake; the server keeps the settings from its
        // options, so the next frame is the first it cannot verify.
        CProto.UseSettings(otherKeys);
        c.Layer.SendBytes(DemoMessages.ChatRequest("hi"));
        Assert.True(TestClient.Until(() => !c.Layer.client.ConnectedSimple));
        Assert.Equal(1, _server.BadFrames);
        Assert.Empty(_frames);
    }

    [Fact]
    public void A_reconnect_after_Close_false_carries_the_session_and_the_received_count()
    {
        var a = Open(1);
        var b = Open(2);
        a.Layer.SendBytes(DemoMessages.JoinRequest("ann"));
        // Welcome, joined and level.
        Assert.True(TestClient.Until(() => a.Messages.Count == 3));
        var guid = a.Layer.guid!;

        a.Layer.Close(false);
        // Bob may join only once the server has seen ann's connection end, or his messages could
        // go to the old connection instead of waiting for her.
        Assert.True(TestClient.Until(() => _server.Sessions().Count(s => !s.Connected) == 1));
        b.Layer.SendBytes(DemoMessages.JoinRequest("bob"));
        Assert.True(TestClient.Until(() => b.Messages.Count >= 3));

        // Off during the handshake, since resent frames can follow close behind the reply and must
        // not be read before it is checked.
        a.AutoReceive = false;
        Assert.True(a.Connect(_server.Port));
        Assert.Equal(2, a.Reconnect());
        a.AutoReceive = true;
        var session = _server.Sessions().Single(s => s.Id == Convert.ToHexString(guid));
        Assert.Equal(1, session.Reconnects);
        // Ann had received three messages, so the server resends from the fourth.
        Assert.Equal(3, session.LastReconnectCount);
        Assert.Equal(session.LastSequence, a.Layer.SendId);
        Assert.Same(guid, a.Layer.guid);

        // "bob joined" and his level, sent while ann was away, are resent, and her frames go on in sequence.
        Assert.True(TestClient.Until(() => a.Messages.Count == 5));
        Assert.Equal("bob", Events(a)[3].Name);
        Assert.Equal(DemoMessages.Level, Events(a)[4].Op);
        a.Layer.SendBytes(DemoMessages.MoveRequest(3, 4));
        Assert.True(TestClient.Until(() => _frames.Any(f => f.Sequence == Start + 2 && f.SessionId == session.Id)));
        Assert.Equal(0, _server.BadFrames);
    }

    [Fact]
    public void A_reconnect_to_a_session_the_server_does_not_know_is_refused()
    {
        var c = Open();
        c.Layer.Close(false);
        using var other = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        // The session id came from _server, so this second server has no entry for it and the
        // reconnect ends with 1, a refusal.
        Assert.True(c.Connect(other.Port));
        c.AutoReceive = false;
        Assert.Equal(1, c.Reconnect());
    }

    [Fact]
    public void Heartbeats_answer_with_a_pong_that_is_not_counted_and_server_pings_are_ignored()
    {
        var c = Open();
        c.Layer.SendHeartbeat();
        c.Layer.SendHeartbeat();
        Assert.True(TestClient.Until(() => c.Pongs == 2));
        Assert.Equal(2, _server.HeartbeatsAnswered);

        // A ping should cause nothing that can be waited for. The buff frame sent after it serves
        // as a marker: TCP keeps the order, so once it has arrived the ping has been handled too.
        _server.PingAll();
        _server.SendToAll((byte)PType.buff, new byte[] { 42 });
        Assert.True(TestClient.Until(() => c.Messages.Count == 1));
        Assert.Equal(1, c.Layer.RecvCount);
        Assert.Equal(2, _server.HeartbeatsAnswered);
        Assert.Equal(2, c.Pongs);
    }

    [Fact]
    public void Json_and_unknown_frames_are_counted_but_not_delivered()
    {
        var c = Open();
        _server.SendToAll((byte)PType.json, "{}"u8);
        _server.SendToAll(77, new byte[] { 1, 2 });
        _server.SendToAll((byte)PType.buff, new byte[] { 5 });
        Assert.True(TestClient.Until(() => c.Layer.RecvCount == 3));
        // Three frames raised the count, but one was delivered: its type byte 3, then its content
        // 5.
        Assert.Equal(new byte[] { 3, 5 }, Assert.Single(c.Messages));
    }

    [Fact]
    public void Chat_goes_to_every_session()
    {
        var a = Open(1);
        var b = Open(2);
        a.Layer.SendBytes(DemoMessages.JoinRequest("ann"));
        b.Layer.SendBytes(DemoMessages.JoinRequest("bob"));
        Assert.True(TestClient.Until(() => _server.PlayerCount == 2));
        a.Layer.SendBytes(DemoMessages.ChatRequest("你好, bob"));
        Assert.True(TestClient.Until(() => Events(b).Any(e => e.Op == DemoMessages.Welcome)));
        var spawn = Events(b).First(e => e.Op == DemoMessages.Welcome);
        // Takes the first walkable neighbour: from (5, 5) it tries (6, 5), (4, 5), (5, 6) and (5,
        // 4). First throws if none is free, and the move is valid only while the server uses the
        // same map.
        var step = new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }.Select(d => (X: spawn.X + d.Item1, Y: spawn.Y + d.Item2))
            .First(c => DemoMap.Default.IsWalkable(c.X, c.Y));
        b.Layer.SendBytes(DemoMessages.MoveRequest(step.X, step.Y));

        bool Has(TestClient c, Func<DemoEvent, bool> f) => Events(c).Any(f);
        Assert.True(TestClient.Until(() =>
            Has(a, e => e.Op == DemoMessages.ChatLine) && Has(b, e => e.Op == DemoMessages.ChatLine) &&
            Has(a, e => e.Op == DemoMessages.Moved) && Has(b, e => e.Op == DemoMessages.Moved)));
        var chat = Events(b).Single(e => e.Op == DemoMessages.ChatLine);
        Assert.Equal(("ann", "你好, bob"), (chat.Name, chat.Text));
        var moved = Events(a).Single(e => e.Op == DemoMessages.Moved);
        Assert.Equal((step.X, step.Y), (moved.X, moved.Y));
        // Holds whichever of the two joined first, as their requests travel on separate
        // connections.
        Assert.Contains(Events(b), e => e.Op == DemoMessages.Joined && e.Name == "ann");
    }

    [Fact]
    public void The_load_generator_drives_clients_that_all_join_and_hear_each_other()
    {
        var report = new LoadGenerator(new LoadGeneratorOptions
        {
            Port = _server.Port,
            Clients = 6,
            Duration = TimeSpan.FromSeconds(1.5),
            MoveInterval = TimeSpan.FromMilliseconds(50),
            ChatInterval = TimeSpan.FromMilliseconds(300),
            HeartbeatInterval = TimeSpan.FromMilliseconds(200),
        }).Run();
        Assert.Equal(6, report.Joined);
        Assert.Equal(0, report.Failed + report.Dropped);
        Assert.Equal(0, report.MalformedReceived);
        // Chat and moves are passed on to the other sessions too, so six clients must receive more
        // than they send.
        Assert.True(report.MessagesReceived > report.MessagesSent, report.ToString());
        Assert.True(report.Pongs > 0, report.ToString());
        Assert.Equal(0, _server.BadFrames);
    }
}
