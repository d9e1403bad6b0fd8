namespace Moonshell.DevServer.Game;

/// <summary>One demo world message from the server, as a client sees it (a level message carries the level in X).</summary>
public sealed record DemoEvent(byte Op, int PlayerId, string Name, int X, int Y, string Text)
{
    /// <summary>The player a whisper went to.</summary>
    public string Target { get; init; } = "";
}
