using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using Moonshell.Engine;
using Moonshell.Engine.Networking;

namespace Moonshell;

/// <summary>
/// One file fetched from the update server and stored only when it is right: the body streams to a
/// unique temporary file beside the target while its CRC is worked out, then it is flushed and moved
/// into place, or dropped when the CRC or the stored-bytes check says no. Completes on the main
/// thread at a frame boundary like the request under it; yield it from a routine. It logs and
/// reports nothing itself: the caller hands it to its <see cref="FetchReport"/> where its report belongs.
/// </summary>
public sealed class VerifiedFetch : AsyncOperation
{
    private const int Created = 0;
    private const int Sent = 1;
    private const int CancelledUnsent = 2;

    private readonly WebRequest _web;
    private readonly FetchFileSink _sink;
    private readonly World _world;
    private readonly ResumablePart? _part;
    private int _state;

    private VerifiedFetch(FetchRequest request)
    {
        Request = request;
        var target = request.Resumable && !request.KeepBytes ? request.TargetPath : null;
        _part = target is null ? null : ResumablePart.Find(target, request.NeedCrc);
        _sink = new FetchFileSink(request, StoredBytesCheck, _part);
        _web = new WebRequest(request.Url, WebRequest.MethodGet, _sink);
        if (_part is not null)
        {
            _web.SetRequestHeader("Range", "bytes=" + _part.Length.ToString(CultureInfo.InvariantCulture) + "-");
            _web.SetRequestHeader("If-Range", _part.Validator);
            // The part holds the file's own bytes: the rest must come uncoded to continue them.
            _web.AcceptCompressed = false;
        }
        _world = World.Current;
    }

    /// <summary>The extra check every fetch runs on the stored bytes after the CRC; none by default.</summary>
    public static IFetchCheck? StoredBytesCheck { get; set; }

    public FetchRequest Request { get; }

    public string Url => Request.Url;

    /// <summary>Valid once done.</summary>
    public FetchResult Result { get; private set; } = FetchResult.DownloadFailed;

    /// <summary>The CRC text of the bytes that arrived ("" when none did).</summary>
    public string Crc { get; private set; } = "";

    /// <summary>The request's error when the download failed.</summary>
    public string? DownloadError { get; private set; }

    /// <summary>Why the file was not written (null when it was, or when its path was refused).</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>What the stored-bytes check said when it rejected the file.</summary>
    public string? RejectReason { get; private set; }

    /// <summary>The bytes, when asked for with <see cref="FetchRequest.KeepBytes"/> and the CRC held.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Bytes of the body received so far; readable from any thread while the fetch runs.</summary>
    public long BytesReceived => _sink.BytesReceived;

    /// <summary>Bytes kept from an interrupted earlier try that this fetch continues (0 when it fetches the whole file).</summary>
    public long ResumedFrom => _sink.ResumedFrom;

    /// <summary>The length of the part this fetch asks to continue (0 when it asks for the whole file).</summary>
    public long RangeFrom => _part?.Length ?? 0;

    /// <summary>Why the answer to the range request was refused (null when none was refused).</summary>
    public string? RangeRefused => _sink.RangeRefused;

    /// <summary>The length the server announced, or -1 (also before the response starts).</summary>
    public long ExpectedBytes => _sink.ExpectedBytes;

    /// <summary>
    /// Called on the worker thread when the transfer ended, before the fetch completes on the main
    /// thread: a scheduler starts the next transfer here instead of a frame later. Set before sending.
    /// </summary>
    public Action<VerifiedFetch>? TransferEnded { get; set; }

    /// <summary>True when the fetch was aborted before it was sent (no request was made).</summary>
    public bool Cancelled { get; private set; }

    public bool IsSent => Volatile.Read(ref _state) == Sent;

    /// <summary>On the worker, once the transfer ended: whether the file was stored (the result the main thread will see is Stored).</summary>
    public bool StoredOnWorker => _sink.Outcome == FetchResult.Stored;

    /// <summary>Creates and sends a fetch.</summary>
    public static VerifiedFetch Start(FetchRequest request)
    {
        var fetch = Create(request);
        fetch.Send();
        return fetch;
    }

    /// <summary>Creates a fetch to be sent later (<see cref="Send"/>), from any thread.</summary>
    public static VerifiedFetch Create(FetchRequest request) => new(request);

    /// <summary>Starts the transfer (safe from any thread); false when it was sent or aborted already.</summary>
    public bool Send()
    {
        if (Interlocked.CompareExchange(ref _state, Sent, Created) != Created) return false;
        _web.TransferEnded = OnTransferEnded;
        _web.SendWebRequest();
        return true;
    }

    /// <summary>
    /// Stops the transfer; the fetch completes at a later frame as a failed download and leaves no
    /// file. A fetch not sent yet is never sent and completes with <see cref="Cancelled"/> set.
    /// </summary>
    public void Abort()
    {
        if (Interlocked.CompareExchange(ref _state, CancelledUnsent, Created) == Created)
        {
            _world.Post(() =>
            {
                Cancelled = true;
                DownloadError = "Request aborted";
                _web.Dispose();
                MarkDone();
            });
            return;
        }
        _web.Abort();
    }

    // Worker: the request's own completion is posted already, so this fetch's completion, posted
    // after it, finds the request's result set.
    private void OnTransferEnded()
    {
        try
        {
            TransferEnded?.Invoke(this);
        }
        finally
        {
            _world.Post(Finish);
        }
    }

    /// <summary>The CRC text of a file on disk, read through a pooled buffer; "" when it cannot be read.</summary>
    public static string CrcOfFile(string path)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var crc = new Crc32();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, n));
            return crc.GetCurrentHashAsUInt32().ToString("x", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Finish()
    {
        Crc = _sink.Crc;
        WriteError = _sink.WriteError;
        RejectReason = _sink.RejectReason;
        Bytes = _sink.KeptBytes;
        if (_sink.Outcome is { } outcome && (outcome == FetchResult.Rejected || (_web.IsDone && _web.Result == WebRequestResult.Success)))
        {
            Result = outcome;
        }
        else
        {
            Result = FetchResult.DownloadFailed;
            DownloadError = _web.Error ?? "Request not done";
            Bytes = null;
            // The range does not fit the file any more: the next try fetches it whole.
            if (_part is not null && _web.ResponseCode == 416) ResumablePart.Delete(_part.Target);
        }
        _web.Dispose();
        MarkDone();
    }
}
