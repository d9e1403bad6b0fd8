/*
 * Run builds the bots, then calls Pump on each in turn until the duration ends or the run is
 * cancelled, with a short sleep between rounds. Pump never waits: it looks at one bot's link,
 * advances its state by at most one step and sends whatever has fallen due. Replies come back
 * through the two callbacks Run gives each bot, which update its position and counters and the
 * heartbeat totals. All times are readings of the single stopwatch started in Run. Final states
 * are counted into the report after the links are closed.
 */
using System.Diagnostics;
using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// Drives many game clients against a game server from one thread, the way the game drives its
/// connections from the main loop: each client connects, handshakes, joins, then moves, chats and
/// sends heartbeats at its intervals while reading everything the server sends. The clients speak
/// the protocol over plain sockets (<see cref="BotConnection"/>).
/// </summary>
public sealed class LoadGenerator
{
    /// <summary>
    /// Connecting must stay first, since a new Bot starts in the enum's zero value. Failed means
    /// the bot never got through the handshake, Dropped that its link ended after that.
    /// </summary>
    private enum State
    {
        Connecting,
        Handshaking,
        Running,
        Failed,
        Dropped,
    }

    private sealed class Bot
    {
        public required BotConnection Link { get; init; }
        public required int Index { get; init; }
        public State State;
        public TimeSpan Started;
        public TimeSpan NextMove;
        public TimeSpan NextChat;
        public TimeSpan NextHeartbeat;
        /// <summary>
        /// MinValue means no heartbeat is waiting for its pong; zero would be a valid clock
        /// reading.
        /// </summary>
        public TimeSpan HeartbeatSentAt = TimeSpan.MinValue;
        /// <summary>
        /// Counts the moves that fell due, including those where nothing was sent.
        /// </summary>
        public int Step;
        public int Id;
        /// <summary>
        /// Stays -1 until the server's welcome gives a position, which holds back moves until then.
        /// </summary>
        public int X = -1;
        public int Y = -1;
        public long Received;
        public long Malformed;
        public long Sent;
        public Action<byte[], byte>? OnMessage;
        public Action? OnPong;
    }

    private readonly LoadGeneratorOptions _options;

    public LoadGenerator(LoadGeneratorOptions options) => _options = options;

    /// <summary>Runs for the configured duration (or until cancelled) and reports.</summary>
    public LoadReport Run(CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var settings = _options.Settings ?? CProto.SettingsSource();
        var bots = new List<Bot>();
        long pongs = 0;
        double heartbeatTotal = 0, heartbeatMax = 0;
        for (var i = 0; i < _options.Clients; i++)
        {
            var bot = new Bot { Link = new BotConnection(_options.Host, _options.Port, settings), Index = i, Started = clock.Elapsed };
            bot.OnMessage = (payload, _) =>
            {
                bot.Received++;
                var e = DemoMessages.Parse(payload);
                // A payload that does not parse counts in both Received and Malformed. The
                // position changes only on the server's word, so a refused move leaves the bot
                // where it was.
                if (e is null) bot.Malformed++;
                else if (e.Op == DemoMessages.Welcome) (bot.Id, bot.X, bot.Y) = (e.PlayerId, e.X, e.Y);
                else if (e.Op == DemoMessages.Moved && e.PlayerId == bot.Id) (bot.X, bot.Y) = (e.X, e.Y);
            };
            bot.OnPong = () =>
            {
                // A pong with no heartbeat waiting is left out of the count and the average.
                if (bot.HeartbeatSentAt == TimeSpan.MinValue) return;
                var ms = (clock.Elapsed - bot.HeartbeatSentAt).TotalMilliseconds;
                bot.HeartbeatSentAt = TimeSpan.MinValue;
                pongs++;
                heartbeatTotal += ms;
                heartbeatMax = Math.Max(heartbeatMax, ms);
            };
            bots.Add(bot);
        }

        while (clock.Elapsed < _options.Duration && !cancel.IsCancellationRequested)
        {
            foreach (var bot in bots) Pump(bot, clock.Elapsed);
            Thread.Sleep(1);
        }

        // Failed and dropped bots were already disposed in Fail, so their links get a second
        // Dispose here.
        foreach (var bot in bots)
        {
            if (bot.State == State.Running)
            {
                Send(bot, DemoMessages.LeaveRequest());
                bot.Link.Flush();
            }
            bot.Link.Dispose();
        }
        // Bots still connecting or handshaking at the end fall in none of the three state counts,
        // so these can sum to less than Clients.
        return new LoadReport(
            _options.Clients,
            bots.Count(b => b.State == State.Running),
            bots.Count(b => b.State == State.Failed),
            bots.Count(b => b.State == State.Dropped),
            bots.Sum(b => b.Sent),
            bots.Sum(b => b.Received),
            bots.Sum(b => b.Malformed),
            pongs,
            pongs == 0 ? 0 : heartbeatTotal / pongs,
            heartbeatMax,
            clock.Elapsed);
    }

    private void Pump(Bot bot, TimeSpan now)
    {
        var link = bot.Link;
        switch (bot.State)
        {
            case State.Connecting:
                if (link.ConnectResult == true)
                {
                    link.StartHandshake();
                    bot.State = State.Handshaking;
                }
                else if (link.ConnectResult == false || now - bot.Started > _options.HandshakeTimeout)
                {
                    Fail(bot, State.Failed);
                }
                break;
            case State.Handshaking:
                var check = link.CheckHandshake();
                if (check == 2)
                {
                    bot.State = State.Running;
                    Send(bot, DemoMessages.JoinRequest("bot" + bot.Index));
                    bot.NextMove = now + _options.MoveInterval;
                    // Spreads the first chats over thirds of the interval: with 9 seconds, bots 0,
                    // 1 and 2 start after 3, 6 and 9.
                    bot.NextChat = now + _options.ChatInterval * (1 + bot.Index % 3) / 3;
                    bot.NextHeartbeat = now + _options.HeartbeatInterval;
                }
                else if (check == 1 || now - bot.Started > _options.HandshakeTimeout)
                {
                    Fail(bot, State.Failed);
                }
                break;
            case State.Running:
                if (!link.ReceiveAll(bot.OnMessage!, bot.OnPong!))
                {
                    Fail(bot, State.Dropped);
                    break;
                }
                if (now >= bot.NextMove)
                {
                    bot.Step++;
                    // The pattern fails on null, so a bot with no clear neighbour cell sends
                    // nothing.
                    if (bot.X >= 0 && NextStep(bot) is var (x, y)) Send(bot, DemoMessages.MoveRequest(x, y));
                    bot.NextMove = now + _options.MoveInterval;
                }
                if (now >= bot.NextChat)
                {
                    Send(bot, DemoMessages.ChatRequest("hello from bot" + bot.Index + " #" + bot.Step));
                    bot.NextChat = now + _options.ChatInterval;
                }
                if (now >= bot.NextHeartbeat)
                {
                    // Keeps the oldest unanswered time: heartbeats at 1000 and 2000 ms with a
                    // first pong at 2300 record 1300 ms.
                    if (bot.HeartbeatSentAt == TimeSpan.MinValue) bot.HeartbeatSentAt = now;
                    link.SendHeartbeat();
                    bot.NextHeartbeat = now + _options.HeartbeatInterval;
                }
                break;
        }
    }

    /// <summary>
    /// Neighbours in the list are 45 degrees apart, so adding one to the index is the smallest
    /// turn.
    /// </summary>
    private static readonly (int X, int Y)[] Directions = { (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1) };

    /// <summary>A walk on the map: a heading that turns every few steps and at walls, one cell a move.</summary>
    private (int X, int Y)? NextStep(Bot bot)
    {
        var map = _options.Map ?? DemoMap.Default;
        // Bot 2 at step 13 gets 6 + 2 = 8, which wraps to direction 0, (1, 0); if that is blocked,
        // (1, 1) is tried next.
        var heading = bot.Index * 3 + bot.Step / 6;
        for (var turn = 0; turn < Directions.Length; turn++)
        {
            var (dx, dy) = Directions[(heading + turn) % Directions.Length];
            if (map.IsStepClear(bot.X, bot.Y, bot.X + dx, bot.Y + dy)) return (bot.X + dx, bot.Y + dy);
        }
        return null;
    }

    private static void Send(Bot bot, byte[] message)
    {
        bot.Link.Send(message);
        bot.Sent++;
    }

    private static void Fail(Bot bot, State state)
    {
        bot.State = state;
        bot.Link.Dispose();
    }
}
