namespace Moonshell.DevServer.Game;

/// <summary>One demo world message from the server, as a client sees it.</summary>
public sealed record DemoEvent(byte Op, int PlayerId, string Name, int X, int Y, string Text);
