/*
 * Runs real clients against a GameServer and checks what each of them is told. A test joins
 * players, sends requests through their Layer, then polls with TestClient.Until, because replies
 * arrive later. Events decodes what a client has received so far, and the assertions search that
 * history. To show that a client was not told something, a test sends a chat line afterwards and
 * waits for it before looking.
 */
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>The reference server's world rules over real connections: the block map, whispers, names, levels.</summary>
public class DemoWorldRulesTests : IDisposable
{
    private readonly NetDriver _driver;
    private readonly GameServer _server;
    /// <summary>
    /// The server's log callback adds to this list, so both the writes and the reads take the lock.
    /// </summary>
    private readonly List<string> _serverLog = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own server and driver; the
    /// settings given to CProto outlive the instance and are cleared in Dispose.
    /// </summary>
    public DemoWorldRulesTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        _driver = new GameObject("net").AddComponent<NetDriver>();
        _server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults, Log = l => { lock (_serverLog) _serverLog.Add(l); } }).Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        CProto.UseSettings(null);
    }

    /// <summary>
    /// Returns only after Welcome has arrived, so callers can read the player's id and start cell
    /// at once, and successive joins reach the server in call order.
    /// </summary>
    private TestClient Join(string name)
    {
        var c = new TestClient(_driver, 1);
        c.Open(_server.Port);
        c.Layer.SendBytes(DemoMessages.JoinRequest(name));
        Assert.True(TestClient.Until(() => Events(c).Any(e => e.Op == DemoMessages.Welcome)));
        return c;
    }

    /// <summary>
    /// Decodes the whole history on each call, so an event seen once is found again by later
    /// searches. A message that Parse rejects becomes a null element, and reading its Op throws.
    /// </summary>
    private static List<DemoEvent> Events(TestClient c) => c.Messages.Select(m => DemoMessages.Parse(m)!).ToList();

    private static DemoEvent Welcome(TestClient c) => Events(c).First(e => e.Op == DemoMessages.Welcome);

    [Fact]
    public void The_block_map_parses_and_refuses_what_is_not_one()
    {
        // The cells are read row by row: row 0 is 0, 1, 0 and row 1 is 2, 0, 4, so only (1, 0) is
        // blocked.
        var map = DemoMap.Load("3,2,010204");
        Assert.Equal((3, 2), (map.Width, map.Height));
        Assert.Equal(new[] { true, false, true, true, true, true }, new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1) }.Select(c => map.IsWalkable(c.Item1, c.Item2)));
        Assert.False(map.IsWalkable(-1, 0));
        Assert.False(map.IsWalkable(3, 0));
        // A straight step across the wall at (1, 0) is not clear; around it is.
        Assert.False(map.IsStepClear(0, 0, 2, 0));
        Assert.True(map.IsStepClear(0, 1, 2, 1));
        // Among these, "3,2,0000" has four cells where six are needed, "0,0," has no area, and
        // "1,1,1" is well formed but its only cell is blocked.
        foreach (var bad in new[] { "", "3,2", "x,2,000000", "3,2,0000", "2,1,0a", "0,0,", "1,1,1" })
            Assert.Throws<FormatException>(() => DemoMap.Load(bad));

        // The built-in map is the demo's 64 × 48 and spawns on the safety area (code 3).
        Assert.Equal((64, 48), (DemoMap.Default.Width, DemoMap.Default.Height));
        var (sx, sy) = DemoMap.Default.Spawn(1);
        Assert.InRange(sx, 12, 19);
        Assert.InRange(sy, 6, 11);
    }

    [Theory]
    [InlineData(100, -3, "outside the map")]   // off the map
    [InlineData(0, 0, "blocked")]              // the corner of the town wall
    [InlineData(40, 8, "blocked")]             // the wall east of the town
    public void A_move_into_a_wall_or_off_the_map_is_refused_and_the_mover_is_put_back(int x, int y, string why)
    {
        var ann = Join("ann");
        var bob = Join("bob");
        var start = Welcome(ann);
        ann.Layer.SendBytes(DemoMessages.MoveRequest(x, y));

        Assert.True(TestClient.Until(() => Events(ann).Any(e => e.Op == DemoMessages.Moved)));
        // Single also proves that one correction is sent, not several. The Refused check below
        // does not wait, so the server must send that message no later than this one.
        var back = Events(ann).Single(e => e.Op == DemoMessages.Moved);
        Assert.Equal((start.PlayerId, start.X, start.Y), (back.PlayerId, back.X, back.Y));
        Assert.Contains(Events(ann), e => e.Op == DemoMessages.Refused && e.Text.EndsWith(why, StringComparison.Ordinal));
        // Nobody else hears of a refused move.
        bob.Layer.SendBytes(DemoMessages.ChatRequest("sync"));
        // Bob's chat is sent after ann had her answer, so a broadcast of her move would have
        // reached him before this line.
        Assert.True(TestClient.Until(() => Events(bob).Any(e => e.Op == DemoMessages.ChatLine)));
        Assert.DoesNotContain(Events(bob), e => e.Op == DemoMessages.Moved);
        lock (_serverLog) Assert.Contains(_serverLog, l => l.Contains("refused: " + why, StringComparison.Ordinal));
    }

    [Fact]
    public void Steps_go_to_everyone_and_walking_gains_levels()
    {
        var ann = Join("ann");
        var bob = Join("bob");
        var start = Welcome(ann);
        var startLevel = DemoPlayer.StartLevel("ann");
        Assert.True(TestClient.Until(() => Events(bob).Any(e => e.Op == DemoMessages.Level && e.PlayerId == start.PlayerId)));
        // Level events carry the level in X, not a coordinate.
        Assert.Equal(startLevel, Events(bob).First(e => e.Op == DemoMessages.Level && e.PlayerId == start.PlayerId).X);

        // Back and forth between two cells of the safety area: every step counts, and bob hears where
        // she ended up (moves within one server tick arrive as one).
        var (x, y) = (start.X == 12 ? 13 : start.X - 1, start.Y);
        // Even i goes to the neighbour and odd i goes back, so an odd number of steps, say i = 0
        // to 4, ends on (x, y), the cell awaited below.
        for (var i = 0; i < DemoPlayer.StepsPerLevel; i++)
            ann.Layer.SendBytes(i % 2 == 0 ? DemoMessages.MoveRequest(x, y) : DemoMessages.MoveRequest(start.X, start.Y));
        Assert.True(TestClient.Until(() => Events(bob).Any(e => e.Op == DemoMessages.Level && e.X == startLevel + 1)));
        // Before the first Moved arrives LastOrDefault gives null, which the pattern turns into
        // false, so polling goes on.
        Assert.True(TestClient.Until(() => Events(bob).LastOrDefault(e => e.Op == DemoMessages.Moved) is { } m && (m.X, m.Y) == (x, y)));
        Assert.DoesNotContain(Events(ann), e => e.Op == DemoMessages.Refused);
    }

    [Fact]
    public void A_whisper_reaches_the_two_players_only_and_an_unknown_name_is_refused()
    {
        var ann = Join("ann");
        var bob = Join("bob");
        var cat = Join("cat");
        ann.Layer.SendBytes(DemoMessages.WhisperRequest("bob", "psst <b>hi</b>"));
        ann.Layer.SendBytes(DemoMessages.WhisperRequest("nobody", "hello?"));

        Assert.True(TestClient.Until(() => Events(bob).Any(e => e.Op == DemoMessages.Whispered)));
        Assert.True(TestClient.Until(() => Events(ann).Any(e => e.Op == DemoMessages.Refused)));
        // The sender gets the same event as the receiver, with both names in it, and the markup in
        // the text is passed on unchanged.
        foreach (var c in new[] { ann, bob })
        {
            var w = Events(c).Single(e => e.Op == DemoMessages.Whispered);
            Assert.Equal(("ann", "bob", "psst <b>hi</b>"), (w.Name, w.Target, w.Text));
        }
        Assert.Equal("no player named nobody", Events(ann).Single(e => e.Op == DemoMessages.Refused).Text);
        cat.Layer.SendBytes(DemoMessages.ChatRequest("sync"));
        // Once her own chat line is back, cat would also have received any whisper sent to her
        // earlier.
        Assert.True(TestClient.Until(() => Events(cat).Any(e => e.Op == DemoMessages.ChatLine)));
        Assert.DoesNotContain(Events(cat), e => e.Op == DemoMessages.Whispered);
    }

    [Fact]
    public void Names_lose_control_characters_and_a_second_login_of_a_name_gets_a_number()
    {
        var first = Join("ann");
        var second = Join("ann");
        var odd = Join("\u0001<color=red>x</color>\n\t");
        // Nothing is left of this name once the control character and the space are gone, so the
        // server falls back to "player" and the id.
        var empty = Join("\u0007 ");
        var nameOf = (TestClient c) => Events(c).First(e => e.Op == DemoMessages.Joined && e.PlayerId == Welcome(c).PlayerId).Name;

        // Welcome does not prove that a client's own Joined event is there yet, and nameOf throws
        // without it, so the last one to join is waited for.
        Assert.True(TestClient.Until(() => Events(empty).Any(e => e.Op == DemoMessages.Joined && e.PlayerId == Welcome(empty).PlayerId)));
        Assert.Equal("ann", nameOf(first));
        Assert.Equal("ann2", nameOf(second));
        Assert.Equal("<color=red>x</color>", nameOf(odd));
        Assert.Equal("player" + Welcome(empty).PlayerId, nameOf(empty));
        // The second "ann" is a separate player and does not replace the first.
        Assert.Equal(4, _server.PlayerCount);
    }
}
