namespace Moonshell.DevServer.Game;

/// <summary>A snapshot of one session on the reference game server.</summary>
/// <param name="Id">The session id in hexadecimal.</param>
/// <param name="StartSequence">The start number given in the connect reply.</param>
/// <param name="LastSequence">The sequence number of the last client frame accepted.</param>
/// <param name="FramesAccepted">Client data frames accepted in this session.</param>
/// <param name="MessagesSent">Messages sent to the client (heartbeats not counted).</param>
/// <param name="Connected">Whether a connection is attached now.</param>
/// <param name="Reconnects">How many times the session was resumed.</param>
/// <param name="LastReconnectCount">The received count the client gave in its last reconnect.</param>
/// <param name="PlayerName">The joined player's name, empty before a join.</param>
public sealed record GameSessionInfo(
    string Id,
    int StartSequence,
    int LastSequence,
    int FramesAccepted,
    int MessagesSent,
    bool Connected,
    int Reconnects,
    int LastReconnectCount,
    string PlayerName);
