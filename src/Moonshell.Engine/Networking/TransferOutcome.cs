namespace Moonshell.Engine.Networking;

/// <summary>What a worker hands to the main thread when a transfer ends.</summary>
internal sealed class TransferOutcome
{
    public WebRequestResult Result { get; init; }
    public string? Error { get; init; }
    public long ResponseCode { get; init; }
    public byte[]? Body { get; init; }
    public Dictionary<string, string>? Headers { get; init; }

    /// <summary>The body went to a <see cref="DownloadHandlerStream"/> as it arrived; <see cref="Body"/> is empty.</summary>
    public bool BodyStreamed { get; init; }

    public static TransferOutcome Success(byte[] body, long code = 200, Dictionary<string, string>? headers = null, bool streamed = false) =>
        new() { Result = WebRequestResult.Success, Body = body, ResponseCode = code, Headers = headers, BodyStreamed = streamed };

    public static TransferOutcome ConnectionError(string error, long code = 0) =>
        new() { Result = WebRequestResult.ConnectionError, Error = error, ResponseCode = code };
}
