using Client;

namespace Moonshell.DevServer.Game;

/// <summary>Settings of the reference game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Port on <see cref="Address"/>; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// The address to listen on: 127.0.0.1 unless set. The network lab sets the address of the
    /// servers' own network namespace, the only one its client can reach.
    /// </summary>
    public System.Net.IPAddress Address { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>Key table and check modulus; those of the loaded build settings when unset.</summary>
    public ProtoSettings? Settings { get; init; }

    /// <summary>Start sequence number of a new session; random when unset.</summary>
    public Func<int>? StartSequence { get; init; }

    /// <summary>How long a session whose connection broke waits for a reconnect.</summary>
    public TimeSpan SessionGrace { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Messages kept per session for resending after a reconnect.</summary>
    public int OutboxLimit { get; init; } = 1024;

    /// <summary>Messages queued per connection before a client that does not read is dropped.</summary>
    public int SendQueueLimit { get; init; } = 8192;

    /// <summary>The block map moves are checked against; the demo's map 1001 when unset.</summary>
    public DemoMap? Map { get; init; }

    /// <summary>How often the moves of the last tick go out, one message per player that moved.</summary>
    public TimeSpan MoveTick { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Where the server's own log lines go (none when unset).</summary>
    public Action<string>? Log { get; init; }
}
