using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;

namespace Moonshell;

/// <summary>
/// Takes a small body (a list, a version text, a signature, a start file) on the transfer's worker
/// and tells a waiting worker when it is complete, so work that depends on it can go on before the
/// main thread's next frame. The request still completes on the main thread as any other; its
/// <see cref="WebRequest.Data"/> stays empty, the bytes are here.
/// </summary>
internal sealed class ListBodySink : DownloadHandlerStream
{
    private MemoryStream? _body;
    private byte[]? _bytes;

    /// <summary>The whole body once it arrived; null while running or when it did not.</summary>
    public byte[]? Bytes => Volatile.Read(ref _bytes);

    /// <summary>The body as the request's own text would read it.</summary>
    public string BodyText => Bytes is { } bytes ? TextAsset.DecodeUtf8(bytes) : "";

    protected override bool BeginContent(long expectedLength)
    {
        // The request's own cap (MaxResponseBytes) ends a body that is too long before it gets here.
        _body = new MemoryStream(expectedLength is > 0 and <= 1 << 20 ? (int)expectedLength : 4096);
        return true;
    }

    protected override bool ReceiveContent(ReadOnlySpan<byte> chunk)
    {
        if (_body is null) return false;
        _body.Write(chunk);
        return true;
    }

    protected override void EndContent()
    {
        if (_body is null) return;
        Volatile.Write(ref _bytes, _body.ToArray());
        _body = null;
    }

    protected override void AbortContent() => _body = null;

    public override void ReleaseBuffer()
    {
        base.ReleaseBuffer();
        Volatile.Write(ref _bytes, null);
    }
}
