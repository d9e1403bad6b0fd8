/*
 * Run is one polling loop around a link. The message listener fills the heard lists and the joined
 * and peerHere flags, and the loop reads them to decide when to send and when to stop. Sending
 * begins only after both flags are set. After the loop, the heard numbers are checked against 0,
 * 1, 2 and so on, which gives the report and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Moonshell.DevServer.Game;

namespace Moonshell.NetLab;

/// <summary>
/// One chat client on a <see cref="SessionLink"/>: joins, waits for its peer, sends its numbered lines
/// at an interval, and reads until it heard every line of both (its own come back from the world) or
/// the time limit passes. Prints what arrived, in order or not, twice or not, and the link's figures.
/// </summary>
public static class ChatRun
{
    public static int Run(LabArgs args)
    {
        var name = args.Text("name");
        var peer = args.Text("peer");
        var lines = args.Int("lines", 200);
        var interval = TimeSpan.FromMilliseconds(args.Int("interval-ms", 50));
        var limit = TimeSpan.FromSeconds(args.Int("limit-seconds", 120));
        var link = new SessionLink(args.Text("host"), args.Int("port", 7000));
        var heard = new Dictionary<string, List<int>>(StringComparer.Ordinal) { [name] = new(), [peer] = new() };
        var peerHere = false;
        var joined = false;
        link.SetMessageListener(m =>
        {
            var e = DemoMessages.Parse(m);
            if (e is null) return;
            if (e.Op == DemoMessages.Welcome) joined = true;
            if (e.Op == DemoMessages.Joined && e.Name == peer) peerHere = true;
            if (e.Op != DemoMessages.ChatLine || !heard.TryGetValue(e.Name, out var list)) return;
            // The number follows the last space, so a name may contain spaces itself: "ann b 12"
            // gives 12.
            var space = e.Text.LastIndexOf(' ');
            if (space > 0 && int.TryParse(e.Text.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) list.Add(n);
        });
        var roundTrips = new List<double>();
        var lastRoundTrip = double.NaN;
        link.Start();
        link.Send(DemoMessages.JoinRequest(name));
        var clock = Stopwatch.StartNew();
        var sent = 0;
        var nextSend = TimeSpan.Zero;
        var joinedAt = TimeSpan.Zero;
        while (clock.Elapsed < limit && link.State != SessionLinkState.Failed)
        {
            link.Update();
            // NaN means no round trip has been measured yet. The loop polls far more often than
            // the value changes, so only a changed value becomes a sample.
            if (!double.IsNaN(link.LastRoundTrip) && !link.LastRoundTrip.Equals(lastRoundTrip))
            {
                lastRoundTrip = link.LastRoundTrip;
                roundTrips.Add(lastRoundTrip * 1000);
            }
            // Zero in joinedAt stands for not started, so this block runs once and join-ms stays 0
            // if the pair never met.
            if (joined && peerHere && joinedAt == TimeSpan.Zero)
            {
                joinedAt = clock.Elapsed;
                // The driver cuts the link only once both players chat, however long the start took.
                Console.WriteLine($"chat {name} joined");
            }
            // At most one line goes out per pass, and the next is timed from the actual send, so a
            // late pass is not made up by a burst.
            if (joinedAt != TimeSpan.Zero && sent < lines && clock.Elapsed >= nextSend)
            {
                link.Send(DemoMessages.ChatRequest(name + " " + sent.ToString(CultureInfo.InvariantCulture)));
                sent++;
                nextSend = clock.Elapsed + interval;
            }
            if (heard[name].Count >= lines && heard[peer].Count >= lines) break;
            Thread.Sleep(5);
        }
        var ok = true;
        var report = new List<string> { "chat", "name=" + name, $"join-ms={joinedAt.TotalMilliseconds:0}" };
        foreach (var who in new[] { name, peer })
        {
            var got = heard[who];
            // Numbers must run from 0 without gaps: 0,1,3 is not in order, and 0,1,1,2 is also out
            // of order with one duplicate.
            var inOrder = got.SequenceEqual(Enumerable.Range(0, got.Count));
            var duplicates = got.Count - got.Distinct().Count();
            ok &= got.Count == lines && inOrder && duplicates == 0;
            report.Add($"{(who == name ? "own" : "peer")}={got.Count}/{lines} in-order={inOrder} duplicates={duplicates}");
        }
        var sorted = roundTrips.Order().ToList();
        report.Add($"resumes={link.Resumes} outage-s={link.LastOutage:0.0} resent={link.Resent} lost={link.Lost} state={link.State}");
        // With an even count the median is the upper middle sample: the third of four.
        report.Add(sorted.Count == 0 ? "heartbeat-ms=none" : $"heartbeat-ms=min:{sorted[0]:0},median:{sorted[sorted.Count / 2]:0},n:{sorted.Count}");
        report.Add($"ms={clock.Elapsed.TotalMilliseconds:0}");
        Console.WriteLine(string.Join(' ', report));
        link.Close();
        return ok ? 0 : 1;
    }
}
