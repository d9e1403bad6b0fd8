namespace Moonshell.DevServer.Game;

/// <summary>A client data frame the server accepted: its session, sequence number and unscrambled payload.</summary>
public sealed record GameFrame(string SessionId, int Sequence, byte[] Payload);
