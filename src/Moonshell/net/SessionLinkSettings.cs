namespace Moonshell;

/// <summary>
/// Timing of a <see cref="SessionLink"/>. The defaults are chosen for mobile networks: round trips of
/// 100–300 ms with jitter, a few percent of loss, and connections that vanish for ten seconds or more
/// in a tunnel (docs/network-conditions.md has the figures behind them).
/// </summary>
public sealed class SessionLinkSettings
{
    /// <summary>A heartbeat is sent when nothing was sent for this long (seconds).</summary>
    public double HeartbeatInterval { get; init; } = 2;

    /// <summary>
    /// The connection counts as dead when nothing (no message, no heartbeat answer) arrived for this
    /// long. Several heartbeat intervals, so one or two lost answers on a slow link are not mistaken
    /// for a dead one.
    /// </summary>
    public double DeadAfter { get; init; } = 6;

    /// <summary>A connect attempt that has not succeeded after this long is dropped and retried.</summary>
    public double ConnectTimeout { get; init; } = 3;

    /// <summary>A handshake reply that has not arrived after this long is given up and the connect retried.</summary>
    public double HandshakeTimeout { get; init; } = 4;

    /// <summary>First pause between reconnect attempts; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public double FirstRetryDelay { get; init; } = 0.25;

    public double MaxRetryDelay { get; init; } = 2;

    /// <summary>
    /// How long the link keeps trying to resume before it gives up. Below the server's session grace
    /// (60 s on the reference server), so a resume that succeeds is one the server still accepts.
    /// </summary>
    public double GiveUpAfter { get; init; } = 50;

    /// <summary>Messages kept for resending after a reconnect (the ones the server may not have accepted).</summary>
    public int ResendLimit { get; init; } = 1024;

    public static SessionLinkSettings Default { get; } = new();
}
