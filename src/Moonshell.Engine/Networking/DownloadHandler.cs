using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Networking;

/// <summary>
/// Receives the body of a web request. The transfer itself buffers the whole body; a handler turns
/// it into what the caller asked for.
/// <para>
/// Extension points, in the order they run for a successful transfer:
/// <see cref="ProcessOnWorker"/> on the worker thread (heavy decoding belongs here), then
/// <see cref="OnCompleted"/> on the main thread at the frame boundary where the request completes
/// (create engine objects here). Either may set <see cref="Error"/>; a handler error turns the
/// request's result into <see cref="WebRequestResult.DataProcessingError"/> with that text, and an
/// exception thrown by either counts the same way. Neither runs for a failed transfer, but the
/// body of an error response is still kept in <see cref="Data"/> and <see cref="Text"/>.
/// </para>
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private byte[]? _data;
    private string? _text;
    private bool _disposed;

    /// <summary>The body received, or null before completion and after <see cref="ReleaseBuffer"/>.</summary>
    public byte[]? Data => _data;

    /// <summary>The body as UTF-8 text without a byte-order mark; "" when there is none.</summary>
    public string Text => _text ??= _data is null ? "" : TextAsset.DecodeUtf8(_data);

    /// <summary>Set once the request has handed the body over (success or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the body could not be processed; null when it could.</summary>
    public string? Error { get; protected set; }

    /// <summary>
    /// Worker thread, after the whole body of a successful transfer arrived and before completion is
    /// published. Must not touch engine objects. Default: nothing.
    /// </summary>
    protected internal virtual void ProcessOnWorker(byte[] data) { }

    /// <summary>
    /// Main thread, when a successful transfer completes; <see cref="Data"/> is already set. Default: nothing.
    /// </summary>
    protected internal virtual void OnCompleted(byte[] data) { }

    /// <summary>Drops the received bytes and the decoded text (the download buffer).</summary>
    public virtual void ReleaseBuffer()
    {
        _data = null;
        _text = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the handler holds; the default releases the buffer.</summary>
    protected virtual void Dispose(bool disposing) => ReleaseBuffer();

    internal void RunWorkerStep(byte[] data)
    {
        try
        {
            ProcessOnWorker(data);
        }
        catch (Exception e)
        {
            Error = "Cannot process data: " + e.Message;
        }
    }

    /// <summary>Main thread: stores the body and, for a successful transfer, runs <see cref="OnCompleted"/>.</summary>
    internal void Deliver(byte[]? data, bool transferSucceeded)
    {
        if (_disposed) return;
        _data = data;
        _text = null;
        IsDone = true;
        if (!transferSucceeded || Error is not null) return;
        try
        {
            OnCompleted(data ?? Array.Empty<byte>());
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Error = "Cannot process data: " + e.Message;
        }
    }
}
