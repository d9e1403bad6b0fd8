/*
 * Checks that a SessionLink delivers messages once and in order although its connections break. A
 * Chatter wraps one link: it registers the link's Update with the shared NetDriver, joins under a
 * name and records what it hears. Links advance as a HeadlessRunner runs frames, which Until does
 * until a condition holds or time runs out. The tests drop connections, hold back answers or stop
 * the server, then compare chat lines, link counters and the sequence numbers the server accepted.
 * Dispose clears the protocol settings installed by the constructor.
 */
using System.Collections.Concurrent;
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>A session that outlives its connections, against the reference game server over loopback TCP.</summary>
public class SessionLinkTests : IDisposable
{
    /// <summary>
    /// Short times keep the tests fast. The 8 s of GiveUpAfter also appear in the fail reason
    /// expected by the give-up test.
    /// </summary>
    private static readonly SessionLinkSettings Quick = new()
    {
        HeartbeatInterval = 0.2,
        // Long enough that a test machine under load does not stall a frame past it.
        DeadAfter = 3,
        ConnectTimeout = 2,
        HandshakeTimeout = 2,
        FirstRetryDelay = 0.05,
        MaxRetryDelay = 0.2,
        GiveUpAfter = 8,
    };

    private readonly NetDriver _driver;
    private readonly ConcurrentQueue<GameFrame> _frames = new();

    public SessionLinkTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        _driver = new GameObject("net").AddComponent<NetDriver>();
    }

    public void Dispose() => CProto.UseSettings(null);

    private sealed class Chatter
    {
        public readonly SessionLink Link;
        public readonly List<DemoEvent> Heard = new();

        public Chatter(NetDriver driver, int port, string name, SessionLinkSettings? settings = null)
        {
            Link = new SessionLink("127.0.0.1", port, settings ?? Quick);
            // The listener is in place before Start, so no message is missed. The join is given
            // before the link can be open and waits in it.
            Link.SetMessageListener(m => Heard.Add(DemoMessages.Parse(m)!));
            driver.Ticks.Add(Link.Update);
            Link.Start();
            Link.Send(DemoMessages.JoinRequest(name));
        }

        /// <summary>
        /// Lazy: each use walks Heard again and so sees lines that came in since.
        /// </summary>
        public IEnumerable<string> ChatFrom(string name) =>
            Heard.Where(e => e.Op == DemoMessages.ChatLine && e.Name == name).Select(e => e.Text);
    }

    /// <summary>
    /// Runs frames in real time until the condition holds; returns false when the time is up, so a
    /// caller that needs the condition must check the result.
    /// </summary>
    private static bool Until(Func<bool> condition, double seconds = 20) =>
        new HeadlessRunner().RunRealtimeUntil(condition, TimeSpan.FromSeconds(seconds));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Chat_both_ways_arrives_complete_and_in_order_across_broken_connections(int breaks)
    {
        const int lines = 60;
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        server.FrameAccepted += _frames.Enqueue;
        var ann = new Chatter(_driver, server.Port, "ann");
        var bob = new Chatter(_driver, server.Port, "bob");
        Assert.True(Until(() => server.PlayerCount == 2 && ann.Heard.Any(e => e.Op == DemoMessages.Welcome)
            && bob.Heard.Any(e => e.Op == DemoMessages.Welcome)),
            $"the two did not join: {server.PlayerCount} players, links {ann.Link.State} {bob.Link.State}, heard {ann.Heard.Count} {bob.Heard.Count}");

        var runner = new HeadlessRunner();
        // Breaks are spread evenly, each in the middle of its stretch: for 4 breaks a stretch is
        // 60 / 4 = 15 and they fall at i = 7, 22, 37 and 52; for 1 break, at i = 30. Testing
        // breaks > 0 first avoids dividing by zero.
        for (var i = 0; i < lines; i++)
        {
            // Send must return true even while the link is down, as it then keeps the message for
            // later.
            Assert.True(ann.Link.Send(DemoMessages.ChatRequest("ann " + i)));
            Assert.True(bob.Link.Send(DemoMessages.ChatRequest("bob " + i)));
            runner.Run(1);
            // Breaks fall while messages are in flight in both directions.
            if (breaks > 0 && i % (lines / breaks) == lines / breaks / 2) server.DropConnections();
        }

        var expected = (string who) => Enumerable.Range(0, lines).Select(i => who + " " + i);
        Assert.True(Until(() => ann.ChatFrom("bob").Count() >= lines && bob.ChatFrom("ann").Count() >= lines
            && ann.ChatFrom("ann").Count() >= lines && bob.ChatFrom("bob").Count() >= lines),
            $"ann heard {ann.ChatFrom("bob").Count()} of bob, bob heard {bob.ChatFrom("ann").Count()} of ann; states {ann.Link.State} {bob.Link.State}");
        // The wait above accepts more lines than expected; 30 further frames give a late duplicate
        // the chance to arrive and fail the exact comparison.
        runner.Run(30);
        foreach (var c in new[] { ann, bob })
        {
            Assert.Equal(expected("ann"), c.ChatFrom("ann"));
            Assert.Equal(expected("bob"), c.ChatFrom("bob"));
            Assert.Equal(SessionLinkState.Open, c.Link.State);
            Assert.Equal(0, c.Link.Lost);
            // A broken connection was resumed, not replaced by a new session.
            if (breaks > 0) Assert.True(c.Link.Resumes >= 1, "no resume");
        }
        // The server accepted every frame once, in sequence, without a gap.
        foreach (var session in _frames.GroupBy(f => f.SessionId))
        {
            // The numbers must form an unbroken run from the first one accepted, such as 701, 702,
            // 703; a gap or a repeat breaks it.
            var numbers = session.Select(f => f.Sequence).ToList();
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        }
        Assert.Equal(0, server.BadFrames);
        Assert.Equal(2, server.Sessions().Count);
        if (breaks > 0) Assert.All(server.Sessions(), s => Assert.True(s.Reconnects > 0));
    }

    [Fact]
    public void A_resume_whose_answer_never_reached_the_client_is_not_counted_and_loses_nothing()
    {
        const int lines = 10;
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        server.FrameAccepted += _frames.Enqueue;
        // The first reconnect reaches the server, which resumes the session and answers, but the
        // answer (and what the server sends after it) never reaches the client, which gives up on it.
        using var proxy = new HoldingProxy(server.Port) { HoldAnswers = connection => connection == 2 };
        // Differs from Quick in HandshakeTimeout alone, 1 s instead of 2, so that the held attempt
        // ends sooner. A value changed in Quick carries over, but a setting newly added there must
        // be copied here too.
        var ann = new Chatter(_driver, proxy.Port, "ann", new SessionLinkSettings
        {
            HeartbeatInterval = Quick.HeartbeatInterval,
            DeadAfter = Quick.DeadAfter,
            ConnectTimeout = Quick.ConnectTimeout,
            HandshakeTimeout = 1,
            FirstRetryDelay = Quick.FirstRetryDelay,
            MaxRetryDelay = Quick.MaxRetryDelay,
            GiveUpAfter = Quick.GiveUpAfter,
        });
        // Bob connects straight to the server, so cutting the proxy breaks ann's connection and
        // leaves his alone.
        var bob = new Chatter(_driver, server.Port, "bob");
        Assert.True(Until(() => server.PlayerCount == 2 && ann.Heard.Any(e => e.Op == DemoMessages.Welcome)
            && bob.Heard.Any(e => e.Op == DemoMessages.Welcome)), "the two did not join");
        var annSession = server.Sessions().Single(s => s.PlayerName == "ann").Id;
        var runner = new HeadlessRunner();
        for (var i = 0; i < lines; i++)
        {
            ann.Link.Send(DemoMessages.ChatRequest("ann " + i));
            bob.Link.Send(DemoMessages.ChatRequest("bob " + i));
            runner.Run(1);
        }
        Assert.True(Until(() => ann.ChatFrom("bob").Count() == lines && bob.ChatFrom("ann").Count() == lines));

        proxy.Cut();
        // Held bytes show that the server has answered the reconnect, which is the state this test
        // needs.
        Assert.True(Until(() => proxy.BytesHeld > 0, 10), $"the first reconnect was not answered; link {ann.Link.State}");
        // While the answer is held: bob's lines go to the connection ann gave up on, ann's wait.
        for (var i = lines; i < 2 * lines; i++)
        {
            ann.Link.Send(DemoMessages.ChatRequest("ann " + i));
            bob.Link.Send(DemoMessages.ChatRequest("bob " + i));
            runner.Run(1);
        }

        Assert.True(Until(() => ann.ChatFrom("bob").Count() >= 2 * lines && bob.ChatFrom("ann").Count() >= 2 * lines
            && ann.ChatFrom("ann").Count() >= 2 * lines),
            $"ann heard {ann.ChatFrom("bob").Count()} of bob, bob heard {bob.ChatFrom("ann").Count()} of ann; link {ann.Link.State}");
        // The abandoned connection may end on the server a little after the resume that replaced it.
        Until(() => server.Sessions().Single(s => s.Id == annSession).Reconnects == 1, 5);
        runner.Run(30);
        // The original connection, the held reconnect and the one that succeeded.
        Assert.Equal(3, proxy.Accepted);
        // Two attempts, one resume: the link counts a resume once the answer has reached it.
        Assert.Equal(1, ann.Link.Resumes);
        Assert.Equal(0, ann.Link.Lost);
        Assert.Equal(1, server.Sessions().Single(s => s.Id == annSession).Reconnects);
        var expected = (string who) => Enumerable.Range(0, 2 * lines).Select(i => who + " " + i);
        foreach (var c in new[] { ann, bob })
        {
            Assert.Equal(expected("ann"), c.ChatFrom("ann"));
            Assert.Equal(expected("bob"), c.ChatFrom("bob"));
        }
        var annNumbers = _frames.Where(f => f.SessionId == annSession).Select(f => f.Sequence).ToList();
        Assert.Equal(Enumerable.Range(annNumbers[0], annNumbers.Count), annNumbers);
        Assert.Equal(0, server.BadFrames);
    }

    [Fact]
    public void Messages_given_while_the_server_is_away_go_out_after_the_resume()
    {
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        server.FrameAccepted += _frames.Enqueue;
        var ann = new Chatter(_driver, server.Port, "ann");
        Assert.True(Until(() => ann.Heard.Any(e => e.Op == DemoMessages.Welcome)));

        server.DropConnections();
        // Without this wait the lines could still go out on the old connection, and holding them
        // back would not be tested.
        Assert.True(Until(() => ann.Link.State != SessionLinkState.Open, 5), "the break was not seen");
        for (var i = 0; i < 5; i++) Assert.True(ann.Link.Send(DemoMessages.ChatRequest("late " + i)));

        Assert.True(Until(() => ann.ChatFrom("ann").Count() >= 5), "state " + ann.Link.State);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "late " + i), ann.ChatFrom("ann"));
        Assert.True(ann.Link.Resumes >= 1);
        // NaN would mean that no round trip has been measured.
        Assert.False(double.IsNaN(ann.Link.LastRoundTrip));
    }

    [Fact]
    public void A_server_that_stays_away_makes_the_link_give_up()
    {
        // No using here, because the test itself disposes the server midway.
        var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        var ann = new Chatter(_driver, server.Port, "ann");
        Assert.True(Until(() => ann.Heard.Any(e => e.Op == DemoMessages.Welcome)));
        server.Dispose();

        // 25 s leaves ample room for the 8 s after which the link gives up.
        Assert.True(Until(() => ann.Link.State == SessionLinkState.Failed, 25), "state " + ann.Link.State);
        Assert.Equal("gave up after 8 s", ann.Link.FailReason);
        Assert.False(ann.Link.Send(DemoMessages.ChatRequest("too late")));
    }

    [Fact]
    public void A_session_the_server_forgot_fails_instead_of_resuming_into_another()
    {
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults, SessionGrace = TimeSpan.Zero }).Start();
        // With no grace the server drops a session once its connection ends. The first retry waits
        // 2.5 s, so the session is gone by the time the link asks for it.
        var link = new SessionLink("127.0.0.1", server.Port, new SessionLinkSettings { FirstRetryDelay = 2.5, DeadAfter = 1, HeartbeatInterval = 0.2 });
        _driver.Ticks.Add(link.Update);
        link.Start();
        Assert.True(Until(() => link.State == SessionLinkState.Open));

        server.DropConnections();

        Assert.True(Until(() => link.State == SessionLinkState.Failed, 15), "state " + link.State);
        Assert.Equal("session no longer known to the server", link.FailReason);
        Assert.Equal(0, link.Resumes);
    }
}
