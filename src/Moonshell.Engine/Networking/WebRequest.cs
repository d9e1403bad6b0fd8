namespace Moonshell.Engine.Networking;

/// <summary>
/// One request for a URL: http(s) through the shared HttpClient, "file://" paths from disk and
/// "jar:file://ARCHIVE!/ENTRY" from a zip archive (the application package). The transfer runs on
/// a worker; the result is published on the main thread at the start of a later frame, never inside
/// <see cref="SendWebRequest"/>. Failures never throw: they end as <see cref="Result"/> and
/// <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly CancellationTokenSource _abort = new();
    private Dictionary<string, string>? _responseHeaders;
    private WebRequestOperation? _operation;
    private byte[]? _upload;
    private string? _uploadType;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private long _responseCode;
    private volatile bool _disposed;
    private int _timeout;

    public WebRequest(string url, string method, DownloadHandler? handler)
    {
        Url = url ?? "";
        Method = string.IsNullOrWhiteSpace(method) ? MethodGet : method.Trim().ToUpperInvariant();
        DownloadHandler = handler;
    }

    /// <summary>A GET whose body is kept as bytes and UTF-8 text.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>Posts the form's fields (url-encoded, or multipart with binary parts); the response is kept as text.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, MethodPost, new DownloadHandlerBuffer());
        form ??= new WebForm();
        request.SetUploadData(form.Encode(), form.ContentType);
        return request;
    }

    /// <summary>Posts a ready body (JSON, plain text…) with its content type.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        var request = new WebRequest(url, MethodPost, new DownloadHandlerBuffer());
        request.SetUploadData(System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);
        return request;
    }

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler? DownloadHandler { get; }

    /// <summary>Whether <see cref="Dispose"/> also disposes the handler (and so its buffer). Default true.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Whole-request time-out in seconds; 0 means none (the idle guard still applies).</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (IsSent) Debug.LogWarning("web request: Timeout set after sending is ignored");
            else _timeout = Math.Max(0, value);
        }
    }

    /// <summary>
    /// Largest body taken over http(s), in bytes; 0 means no cap. A longer body (announced or as it
    /// arrives) ends the transfer at once as a connection error ("Response too large: …").
    /// </summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            if (IsSent) Debug.LogWarning("web request: MaxResponseBytes set after sending is ignored");
            else _maxResponseBytes = Math.Max(0, value);
        }
    }

    private long _maxResponseBytes;

    /// <summary>
    /// Whether an http(s) request offers gzip, deflate and brotli and decodes the answer (default
    /// true). Off, the body comes as the server stores it, so a byte range counts bytes of the file.
    /// </summary>
    public bool AcceptCompressed
    {
        get => _acceptCompressed;
        set
        {
            if (IsSent) Debug.LogWarning("web request: AcceptCompressed set after sending is ignored");
            else _acceptCompressed = value;
        }
    }

    private bool _acceptCompressed = true;

    public bool IsSent => _operation is not null;

    /// <summary>Set on the main thread in the frame in which the request completes.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "Request timeout", …); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a local file read, 404 for a missing one; 0 when nothing answered).</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Bytes of the body received so far; readable from any thread while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>0..1 while running (0 when the length is unknown), 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var expected = Interlocked.Read(ref _expectedBytes);
            if (expected <= 0) return 0f;
            return Math.Min(0.999f, (float)((double)DownloadedBytes / expected));
        }
    }

    /// <summary>The body as UTF-8 text ("" when there is none or it was released).</summary>
    public string Text => DownloadHandler?.Text ?? "";

    /// <summary>The body as bytes (null when there is none or it was released).</summary>
    public byte[]? Data => DownloadHandler?.Data;

    public WebRequestOperation? Operation => _operation;

    /// <summary>
    /// Called on the worker thread once the transfer ended and its completion is posted (the main
    /// thread sees the result at the next frame boundary). For schedulers that start the next
    /// transfer at once instead of a frame later; it must not touch engine objects. Set before sending.
    /// </summary>
    public Action? TransferEnded { get; set; }

    /// <summary>Adds or replaces a request header; only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
        {
            Debug.LogWarning($"web request: header '{name}' set after sending is ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => c <= ' ' || c == ':' || c > '~') || (value ?? "").Any(c => c is '\r' or '\n' or '\0'))
        {
            Debug.LogWarning($"web request: invalid header '{name}' ignored");
            return;
        }
        _requestHeaders.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value ?? ""));
    }

    /// <summary>A response header (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        _responseHeaders ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    /// <summary>The body to send (POST, PUT); only before sending.</summary>
    public void SetUploadData(byte[]? data, string contentType = "application/octet-stream")
    {
        if (IsSent)
        {
            Debug.LogWarning("web request: upload data set after sending is ignored");
            return;
        }
        _upload = data;
        _uploadType = contentType;
    }

    /// <summary>
    /// Starts the transfer on a worker. The returned operation completes on the main thread at the
    /// start of a later frame; sending twice returns the same operation.
    /// </summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null)
        {
            Debug.LogWarning("web request: already sent");
            return _operation;
        }
        var operation = new WebRequestOperation(this);
        _operation = operation;
        var world = World.Current;
        if (_disposed)
        {
            Debug.LogWarning("web request: sent after Dispose");
            Publish(world, TransferOutcome.ConnectionError("Request aborted"));
            return operation;
        }
        var idle = WebRequestSettings.IdleTimeoutSeconds;
        var limits = WebRequestSettings.Limits;
        _ = Task.Run(() => RunAsync(world, idle, limits));
        return operation;
    }

    /// <summary>
    /// Stops a running transfer; it completes at the next frame as a connection error ("Request
    /// aborted"), also when the body had already arrived but was not yet handed over.
    /// </summary>
    public void Abort()
    {
        if (IsDone) return;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Aborts a running transfer and releases the handler's buffer (with <see
    /// cref="DisposeDownloadHandlerOnDispose"/>). A request disposed before it is done, or sent after
    /// it was disposed, still completes, as a connection error ("Request aborted").
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _upload = null;
        _responseHeaders = null;
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
    }

    /// <summary>Closes the zip archives kept open for jar: URLs (they reopen on the next read).</summary>
    public static void CloseCachedArchives() => Assets.PackageArchives.Clear();

    private async Task RunAsync(World world, double idleSeconds, TransferLimits limits)
    {
        TransferOutcome outcome;
        try
        {
            outcome = await TransferAsync(idleSeconds, limits).ConfigureAwait(false);
            if (outcome.Result == WebRequestResult.Success && DownloadHandler is DownloadHandlerStream sink && !outcome.BodyStreamed)
            {
                // Local files and package entries are read whole; the handler still sees them as a stream.
                sink.FeedWhole(outcome.Body ?? Array.Empty<byte>());
                outcome = TransferOutcome.Success(Array.Empty<byte>(), outcome.ResponseCode, outcome.Headers, streamed: true);
            }
            else if (outcome.Result == WebRequestResult.Success && DownloadHandler is not null && !_disposed && !outcome.BodyStreamed)
            {
                DownloadHandler.RunWorkerStep(outcome.Body ?? Array.Empty<byte>());
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            outcome = TransferOutcome.ConnectionError("Unknown error: " + e.Message);
        }
        Publish(world, outcome);
    }

    private async Task<TransferOutcome> TransferAsync(double idleSeconds, TransferLimits limits)
    {
        var url = Url.Trim();
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
                return Rejected("Malformed URL", "malformed http URL");
            using var deadline = new TransferDeadline(_abort.Token, idleSeconds, _timeout, limits);
            return await HttpTransport.SendAsync(uri, Method, _requestHeaders, _upload, _uploadType, deadline,
                code => Interlocked.Exchange(ref _responseCode, code), OnProgress, DownloadHandler as DownloadHandlerStream, _maxResponseBytes, _acceptCompressed).ConfigureAwait(false);
        }
        if (url.StartsWith(FileUrl.Prefix, StringComparison.OrdinalIgnoreCase))
        {
            using var deadline = new TransferDeadline(_abort.Token, 0, _timeout);
            try
            {
                return await LocalFileTransport.ReadFileAsync(url, OnProgress, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return TransferOutcome.ConnectionError(deadline.Reason);
            }
        }
        if (url.StartsWith(LocalFileTransport.JarPrefix + FileUrl.Prefix, StringComparison.OrdinalIgnoreCase))
        {
            if (_abort.IsCancellationRequested) return TransferOutcome.ConnectionError("Request aborted");
            return LocalFileTransport.ReadJar(url, OnProgress);
        }
        var colon = url.IndexOf(':');
        // Only the scheme is logged: a full URL may carry a token.
        var scheme = colon > 0 && colon < 16 ? url[..colon] : "";
        return Rejected(scheme.Length > 0 ? "Unsupported URL scheme: " + scheme : "Malformed URL",
            scheme.Length > 0 ? $"unsupported URL scheme '{scheme}'" : "URL without a scheme");
    }

    private static TransferOutcome Rejected(string error, string logLine)
    {
        Debug.LogError("web request: " + logLine);
        return TransferOutcome.ConnectionError(error);
    }

    private void OnProgress(long delta, long expected)
    {
        if (expected >= 0) Interlocked.Exchange(ref _expectedBytes, expected);
        var done = Interlocked.Add(ref _downloadedBytes, delta);
        var total = Interlocked.Read(ref _expectedBytes);
        if (total > 0) _operation?.ReportProgress(Math.Min(0.999f, (float)((double)done / total)));
    }

    private void Publish(World world, TransferOutcome outcome)
    {
        world.Post(() => Finish(outcome));
        try
        {
            TransferEnded?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Main thread: hands the body to the handler, sets the result and completes the operation.</summary>
    private void Finish(TransferOutcome outcome)
    {
        var result = outcome.Result;
        var error = outcome.Error;
        // Aborted or disposed after the worker got the whole body but before this frame: the caller
        // asked for the transfer to end, so it ends as aborted, never as a success without data.
        if (result == WebRequestResult.Success && (_disposed || _abort.IsCancellationRequested))
            outcome = TransferOutcome.ConnectionError("Request aborted", outcome.ResponseCode);
        result = outcome.Result;
        error = outcome.Error;
        if (!_disposed)
        {
            _responseHeaders = outcome.Headers;
            if (DownloadHandler is not null)
            {
                DownloadHandler.Deliver(outcome.BodyStreamed ? null : outcome.Body, result == WebRequestResult.Success);
                if (result == WebRequestResult.Success && DownloadHandler.Error is not null)
                {
                    result = WebRequestResult.DataProcessingError;
                    error = DownloadHandler.Error;
                }
            }
        }
        // A transfer cut short after the headers keeps the status it got.
        if (outcome.ResponseCode != 0) Interlocked.Exchange(ref _responseCode, outcome.ResponseCode);
        if (outcome.Body is not null && !outcome.BodyStreamed) Interlocked.Exchange(ref _downloadedBytes, outcome.Body.LongLength);
        Result = result;
        Error = result == WebRequestResult.Success ? null : error ?? "Unknown error";
        IsDone = true;
        _operation!.Complete();
    }
}
