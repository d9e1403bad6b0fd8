namespace Moonshell;

/// <summary>Where a <see cref="SessionLink"/> stands.</summary>
public enum SessionLinkState
{
    /// <summary>Not started, or closed.</summary>
    Idle,
    Connecting,
    Handshaking,
    /// <summary>In session: messages flow both ways.</summary>
    Open,
    /// <summary>The connection broke; waiting before the next attempt to resume.</summary>
    Waiting,
    /// <summary>Gave up, or the server no longer knows the session.</summary>
    Failed,
}
