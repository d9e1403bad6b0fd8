namespace Moonshell.Engine.Networking;

/// <summary>
/// A handler that takes the body as it arrives instead of having it buffered whole: the transfer
/// reads it through one reused buffer and hands every chunk over on the worker thread, so a
/// response of any size costs the buffer, not its length. <see cref="DownloadHandler.Data"/> stays
/// null for a streamed body. Only a successful response is streamed; an error response (status 400
/// and above) is buffered as for any handler.
/// <para>
/// Calls, all on the worker, in order: <see cref="BeginContent"/> once, <see cref="ReceiveContent"/>
/// for every chunk, then <see cref="EndContent"/> when the whole body arrived or
/// <see cref="AbortContent"/> when the transfer failed, was aborted or the handler refused more.
/// Exactly one of the last two runs once <see cref="BeginContent"/> has run. A handler that returns
/// false from <see cref="BeginContent"/> or <see cref="ReceiveContent"/> stops the transfer; the
/// request then ends as a data processing error with <see cref="DownloadHandler.Error"/>.
/// </para>
/// </summary>
public abstract class DownloadHandlerStream : DownloadHandler
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>The status of the response being streamed, set before <see cref="BeginContent"/> (200 for local files).</summary>
    protected internal long ResponseStatus { get; internal set; } = 200;

    /// <summary>The headers of the response being streamed (case-insensitive names), set before <see cref="BeginContent"/>; empty for local files.</summary>
    protected internal IReadOnlyDictionary<string, string> ResponseHeaders { get; internal set; } = NoHeaders;

    /// <summary>The response is in; <paramref name="expectedLength"/> is the announced length or -1.</summary>
    protected internal abstract bool BeginContent(long expectedLength);

    /// <summary>The next chunk of the body; the span is valid only during the call (the buffer is reused).</summary>
    protected internal abstract bool ReceiveContent(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body arrived.</summary>
    protected internal abstract void EndContent();

    /// <summary>The body will not be completed: release what <see cref="BeginContent"/> took.</summary>
    protected internal abstract void AbortContent();

    /// <summary>Marks the handler as having refused the body, with the reason the request reports.</summary>
    protected void Refuse(string reason) => Error = reason;

    /// <summary>Feeds a body that was read whole (local files, package entries) through the same calls.</summary>
    internal void FeedWhole(byte[] body)
    {
        if (!BeginContent(body.LongLength))
        {
            AbortContent();
            return;
        }
        if (body.Length > 0 && !ReceiveContent(body))
        {
            AbortContent();
            return;
        }
        EndContent();
    }
}
