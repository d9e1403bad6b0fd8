/*
 * Carries the counters and heartbeat timings of one load run and renders them as a single summary
 * line.
 */
using System.Globalization;

namespace Moonshell.DevServer.Game;

/// <summary>The outcome of a load run.</summary>
public sealed record LoadReport(
    int Clients,
    int Joined,
    int Failed,
    int Dropped,
    long MessagesSent,
    long MessagesReceived,
    long MalformedReceived,
    long Pongs,
    double AverageHeartbeatMilliseconds,
    double MaxHeartbeatMilliseconds,
    TimeSpan Elapsed)
{
    /// <summary>
    /// Elapsed seconds are floored at 1e-9, so a zero-length run gives a finite rate instead of NaN
    /// or infinity; 500 messages sent in 2 s print as 250/s.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "clients {0}: joined {1}, failed {2}, dropped {3}; sent {4} ({5:F0}/s), received {6} ({7:F0}/s), malformed {8}; " +
        "heartbeats {9}, round trip avg {10:F2} ms, max {11:F2} ms; {12:F1} s",
        Clients, Joined, Failed, Dropped, MessagesSent, MessagesSent / Math.Max(Elapsed.TotalSeconds, 1e-9),
        MessagesReceived, MessagesReceived / Math.Max(Elapsed.TotalSeconds, 1e-9), MalformedReceived,
        Pongs, AverageHeartbeatMilliseconds, MaxHeartbeatMilliseconds, Elapsed.TotalSeconds);
}
