using Client;

namespace Moonshell.DevServer.Game;

/// <summary>What the load generator does: how many clients, for how long, how often each acts.</summary>
public sealed class LoadGeneratorOptions
{
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; }
    public int Clients { get; init; } = 10;
    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan MoveInterval { get; init; } = TimeSpan.FromMilliseconds(200);
    public TimeSpan ChatInterval { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The map the bots walk on (one free neighbouring cell a move); the demo's map when unset.</summary>
    public DemoMap? Map { get; init; }

    /// <summary>The key table and modulus the server expects (unset: the protocol's, as the game server's default).</summary>
    public ProtoSettings? Settings { get; init; }

    /// <summary>Time allowed from the connect call to the end of the connect handshake.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);
}
