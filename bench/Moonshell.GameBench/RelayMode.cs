namespace Moonshell.GameBench;

/// <summary>What the peer server does with a client's world message.</summary>
public enum RelayMode
{
    /// <summary>Every message goes to every connection.</summary>
    Relay,

    /// <summary>Every message goes back to its sender alone.</summary>
    Echo,
}
