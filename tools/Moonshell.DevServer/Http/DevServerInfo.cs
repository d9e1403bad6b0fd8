namespace Moonshell.DevServer.Http;

/// <summary>The answer of <see cref="DevServerInfoEndpoint"/>.</summary>
public sealed record DevServerInfo(string? UpdateRoot, int GamePort);
