namespace Moonshell.Engine.Networking;

/// <summary>Keeps the body as bytes and UTF-8 text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
}
