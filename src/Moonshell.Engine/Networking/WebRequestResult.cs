namespace Moonshell.Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Still running (or never sent).</summary>
    InProgress,

    /// <summary>A response with a status below 400, or a local file read in full.</summary>
    Success,

    /// <summary>No usable response: refused, unresolved, reset, timed out, aborted, a missing local file, a bad URL.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more; the body is still readable.</summary>
    ProtocolError,

    /// <summary>The bytes arrived but the download handler could not make sense of them.</summary>
    DataProcessingError,
}
