/*
 * Checks how the server merges and orders traffic for several sessions at once. Clients join
 * without waiting, so each test first polls PlayerCount until all of them are in; otherwise a late
 * session could miss early broadcasts. The tests then send bursts and compare the decoded
 * histories of the clients, polling with TestClient.Until because delivery is asynchronous.
 */
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>The reference server's stages over loopback TCP: moves merged per tick, broadcasts in order, heartbeats beside them.</summary>
public class GameServerStagesTests : IDisposable
{
    private readonly NetDriver _driver;
    private readonly GameServer _server;

    public GameServerStagesTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        _driver = new GameObject("net").AddComponent<NetDriver>();
        // The long move tick of 400 ms gives a burst of moves time to land inside one tick.
        _server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults, MoveTick = TimeSpan.FromMilliseconds(400) }).Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        CProto.UseSettings(null);
    }

    /// <summary>
    /// Does not wait for Welcome, so clients joined one after another may get their ids in any
    /// order.
    /// </summary>
    private TestClient Join(string name, byte type)
    {
        var c = new TestClient(_driver, type);
        c.Open(_server.Port);
        c.Layer.SendBytes(DemoMessages.JoinRequest(name));
        return c;
    }

    private static List<DemoEvent> Events(TestClient c) => c.Messages.Select(m => DemoMessages.Parse(m)!).ToList();

    [Fact]
    public void Moves_within_one_tick_reach_every_session_as_one_message_with_where_the_player_ended_up()
    {
        var ann = Join("ann", 1);
        var bob = Join("bob", 2);
        Assert.True(TestClient.Until(() => _server.PlayerCount == 2));
        var annId = 0;
        // The condition also stores the id as a side effect; it stays false until Welcome has
        // arrived with an id above 0.
        Assert.True(TestClient.Until(() => Events(ann).FirstOrDefault(e => e.Op == DemoMessages.Welcome) is { } w && (annId = w.PlayerId) > 0));

        foreach (var (x, y) in new[] { (1, 1), (2, 2), (3, 4) }) ann.Layer.SendBytes(DemoMessages.MoveRequest(x, y));

        foreach (var c in new[] { ann, bob })
        {
            // Waiting for the final cell first makes the count below meaningful, as no later move
            // is still on its way.
            Assert.True(TestClient.Until(() => Events(c).LastOrDefault(e => e.Op == DemoMessages.Moved) is { X: 3, Y: 4 }));
            // Three moves sent back to back fall into one tick (two if a tick ended between them).
            Assert.InRange(Events(c).Count(e => e.Op == DemoMessages.Moved && e.PlayerId == annId), 1, 2);
        }
        Assert.Equal(0, _server.BadFrames);
    }

    [Fact]
    public void Chat_from_two_players_reaches_every_session_in_one_order_with_heartbeats_answered_beside_it()
    {
        // Players 0 and 1 chat, player 2 sends heartbeats and player 3 only listens.
        var clients = Enumerable.Range(0, 4).Select(i => Join("p" + i, (byte)(i + 1))).ToList();
        Assert.True(TestClient.Until(() => _server.PlayerCount == clients.Count));
        const int lines = 50;
        for (var i = 0; i < lines; i++)
        {
            clients[0].Layer.SendBytes(DemoMessages.ChatRequest("a" + i));
            clients[1].Layer.SendBytes(DemoMessages.ChatRequest("b" + i));
            // True for i = 0, 10, 20, 30 and 40, which gives the five answers expected at the end.
            if (i % 10 == 0) clients[2].Layer.SendHeartbeat();
        }

        List<string> Chat(TestClient c) => Events(c).Where(e => e.Op == DemoMessages.ChatLine).Select(e => e.Text).ToList();
        Assert.True(TestClient.Until(() => clients.All(c => Chat(c).Count == 2 * lines)));
        // How the a and b lines interleave is not fixed, so the first client's sequence serves as
        // the reference for the others.
        var order = Chat(clients[0]);
        foreach (var c in clients) Assert.Equal(order, Chat(c));
        // Each sender's own lines keep the order they were sent in.
        Assert.Equal(Enumerable.Range(0, lines).Select(i => "a" + i), order.Where(t => t[0] == 'a'));
        Assert.Equal(Enumerable.Range(0, lines).Select(i => "b" + i), order.Where(t => t[0] == 'b'));
        // Heartbeat answers have no set place among the chat lines, so they are waited for
        // separately.
        Assert.True(TestClient.Until(() => clients[2].Pongs == 5));
        Assert.Equal(5, _server.HeartbeatsAnswered);
    }
}
