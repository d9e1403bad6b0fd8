using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Moonshell.DevServer.Http;

namespace Moonshell.DevServer.Update;

/// <summary>
/// Serves a folder as plain static files under a URL prefix (GET and HEAD, Content-Length,
/// Content-Type by extension, Last-Modified and ETag, single byte ranges with If-Range), exactly
/// what any static web server would do, so the client never depends on this server. With a stamped
/// prefix it also serves "/stamped/ANY/path" as "path", as a server configured for update URLs
/// with a "{0}" path part does. For tests it can inject faults per path or path prefix and
/// keeps a record of the requests it saw. Paths that would leave the folder get 404.
/// </summary>
public sealed class UpdateFilesEndpoint : IDevEndpoint
{
    private const int ChunkSize = 16 * 1024;
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly string _rootWithSeparator;
    private readonly object _gate = new();
    private readonly List<(string Pattern, UpdateFault Fault)> _faults = new();
    private readonly List<UpdateRequestRecord> _requests = new();
    private long _arrivals;

    /// <param name="root">The folder to serve.</param>
    /// <param name="prefix">The URL path it appears under, such as "/" or "/update/".</param>
    public UpdateFilesEndpoint(string root, string prefix = "/")
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        _rootWithSeparator = Root + Path.DirectorySeparatorChar;
        prefix = "/" + (prefix ?? "").Trim('/');
        Prefix = prefix.EndsWith('/') ? prefix : prefix + "/";
    }

    public string Root { get; }

    /// <summary>Always starts and ends with "/".</summary>
    public string Prefix { get; }

    /// <summary>
    /// Injects a fault for a path below the prefix ("Android/a.ab"), or for every path starting
    /// with a text when the pattern ends with "*" ("Android/*", "*"). The first matching pattern wins.
    /// </summary>
    public UpdateFilesEndpoint Inject(string pattern, UpdateFault fault)
    {
        lock (_gate) _faults.Add((pattern.TrimStart('/'), fault));
        return this;
    }

    /// <summary>
    /// Bodies of every answer share a link of this many bytes a second (null: sent as fast as the
    /// socket takes them). Headers and injected faults are not paced.
    /// </summary>
    public long? BytesPerSecond
    {
        get => _pacer?.BytesPerSecond;
        set => _pacer = value is > 0 ? new ResponsePacer(value.Value) : null;
    }

    private ResponsePacer? _pacer;

    public void ClearFaults()
    {
        lock (_gate) _faults.Clear();
    }

    /// <summary>A copy of the requests answered so far, in order.</summary>
    public IReadOnlyList<UpdateRequestRecord> Requests
    {
        get
        {
            lock (_gate) return _requests.ToArray();
        }
    }

    public int CountRequests(string path)
    {
        path = path.TrimStart('/');
        lock (_gate) return _requests.Count(r => r.Path == path);
    }

    public void ClearRequests()
    {
        lock (_gate) _requests.Clear();
    }

    /// <summary>The URL path whose next segment is a stamp to drop ("/stamped/"), or null.</summary>
    public string? StampedPrefix { get; private set; }

    /// <summary>Also serves the folder below "PREFIX/STAMP/" for any stamp (the update URL form "http://host/stamped/{0}/").</summary>
    public UpdateFilesEndpoint WithStampedPrefix(string prefix = "/stamped/")
    {
        prefix = "/" + prefix.Trim('/') + "/";
        StampedPrefix = prefix;
        return this;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Prefix + "{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, Handle);
        if (StampedPrefix is { } stamped)
            routes.MapMethods(stamped + "{stamp}/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, HandleStamped);
    }

    private Task Handle(HttpContext context)
    {
        var requestPath = context.Request.Path.Value ?? "";
        var relative = requestPath.StartsWith(Prefix, StringComparison.Ordinal) ? requestPath[Prefix.Length..] : requestPath.TrimStart('/');
        return Answer(context, relative);
    }

    private Task HandleStamped(HttpContext context) => Answer(context, context.Request.RouteValues["path"] as string ?? "");

    private async Task Answer(HttpContext context, string relative)
    {
        var arrival = Interlocked.Increment(ref _arrivals);
        var fault = Match(relative);
        var sent = new long[1];
        var status = await Serve(context, relative, fault, sent);
        var range = context.Request.Headers.Range.ToString();
        lock (_gate)
            _requests.Add(new UpdateRequestRecord(context.Request.Method, relative, context.Request.QueryString.Value ?? "",
                status, fault is not null, DateTime.UtcNow, sent[0], range.Length > 0 ? range : null, arrival));
    }

    /// <summary>Bytes of body sent for a path so far (every request of it, ranges included).</summary>
    public long BodyBytes(string path)
    {
        path = path.TrimStart('/');
        lock (_gate) return _requests.Where(r => r.Path == path).Sum(r => r.BodyBytes);
    }

    private UpdateFault? Match(string relative)
    {
        lock (_gate)
        {
            foreach (var (pattern, fault) in _faults)
            {
                var hit = pattern.EndsWith('*')
                    ? relative.StartsWith(pattern[..^1], StringComparison.Ordinal)
                    : relative == pattern;
                if (hit) return fault;
            }
        }
        return null;
    }

    private async Task<int> Serve(HttpContext context, string relative, UpdateFault? fault, long[] bodySent)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        if (fault is not null)
        {
            var hit = fault.Hit();
            if (fault.StallBeforeHeaders && fault.Stall is { } early && !await Wait(early, aborted, fault.StallReleasedBy)) return 0;
            if (hit <= fault.FailFirst) return await Reply(response, fault.FailStatus);
            if (fault.Status is { } forced) return await Reply(response, forced);
        }

        if (!TryResolve(relative, out var fullPath)) return await Reply(response, StatusCodes.Status404NotFound);
        byte[] bytes;
        DateTime modified;
        try
        {
            bytes = await File.ReadAllBytesAsync(fullPath, aborted);
            modified = File.GetLastWriteTimeUtc(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return await Reply(response, StatusCodes.Status404NotFound);
        }

        if (fault is { Corrupt: true })
            for (var i = 0; i < bytes.Length; i++) bytes[i] ^= 0xFF;

        var lastModified = modified.ToString("R");
        var etag = "\"" + bytes.Length.ToString("x") + "-" + modified.Ticks.ToString("x")
                   + (fault is { ChangingEtag: true } ? "-" + fault.Hits.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + "\"";
        var status = StatusCodes.Status200OK;
        long bodyStart = 0;
        if (fault is not { IgnoreRanges: true } && TryReadRange(context.Request, bytes.Length, out var first, out var last)
            && (fault is { ChangingEtag: true } || IfRangeHolds(context.Request, etag, lastModified)))
        {
            if (first >= bytes.Length) return await Reply(response, StatusCodes.Status416RangeNotSatisfiable);
            status = StatusCodes.Status206PartialContent;
            var shownFirst = fault is { WrongRange: true } ? 0 : first;
            response.Headers.ContentRange = $"bytes {shownFirst}-{last}/{bytes.Length}";
            // A lying server sends the file's first bytes under the range it names.
            var bodyFirst = fault is { WrongRange: true } or { LyingContentRange: true } ? 0 : first;
            bytes = bytes.AsSpan((int)bodyFirst, (int)(last - shownFirst + 1)).ToArray();
            bodyStart = bodyFirst;
        }
        response.StatusCode = status;
        response.ContentLength = bytes.Length;
        response.ContentType = ContentTypes.TryGetContentType(fullPath, out var type) ? type : "application/octet-stream";
        response.Headers.LastModified = lastModified;
        response.Headers.ETag = etag;
        response.Headers.AcceptRanges = fault is { IgnoreRanges: true } ? "none" : "bytes";
        if (HttpMethods.IsHead(context.Request.Method)) return status;

        // Cuts and stalls sit at offsets of the file: a range that starts past one meets it at once.
        var sendUntil = fault?.TruncateAfter is { } cut ? (int)Math.Clamp(cut - bodyStart, 0, bytes.Length) : bytes.Length;
        var stallAt = fault is { Stall: not null, StallBeforeHeaders: false } ? (int)Math.Clamp(fault.StallAfterBytes - bodyStart, 0, bytes.Length) : -1;
        try
        {
            await response.StartAsync(aborted);
            var sent = 0;
            while (true)
            {
                if (sent == stallAt)
                {
                    await response.Body.FlushAsync(aborted);
                    if (!await Wait(fault!.Stall!.Value, aborted, fault.StallReleasedBy)) return status;
                    stallAt = -1;
                }
                if (sent >= sendUntil) break;
                var end = stallAt > sent ? Math.Min(stallAt, sendUntil) : sendUntil;
                var n = Math.Min(ChunkSize, end - sent);
                var pacer = _pacer;
                if (pacer is not null)
                {
                    n = Math.Min(n, pacer.PieceSize(ChunkSize));
                    await Task.Delay(pacer.Reserve(n), aborted);
                }
                if (fault?.Drip is { } drip)
                {
                    n = 1;
                    if (sent > 0 && !await Wait(drip, aborted)) return status;
                }
                await response.Body.WriteAsync(bytes.AsMemory(sent, n), aborted);
                if (fault?.Drip is not null || pacer is not null) await response.Body.FlushAsync(aborted);
                sent += n;
                bodySent[0] = sent;
            }
            await response.Body.FlushAsync(aborted);
            if (sendUntil < bytes.Length)
            {
                // Give the client time to read what was sent: a reset can discard bytes still unread.
                await Task.Delay(200, aborted);
                context.Abort();
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        catch (IOException)
        {
        }
        return status;
    }

    /// <summary>One range "bytes=FIRST-" or "bytes=FIRST-LAST" (LAST clamped to the file); anything else is served whole.</summary>
    private static bool TryReadRange(HttpRequest request, long length, out long first, out long last)
    {
        first = last = -1;
        var header = request.Headers.Range.ToString();
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return false;
        var bounds = header["bytes=".Length..];
        var dash = bounds.IndexOf('-');
        if (dash <= 0 || !long.TryParse(bounds[..dash], out first)) return false;
        last = length - 1;
        if (dash < bounds.Length - 1)
        {
            if (!long.TryParse(bounds[(dash + 1)..], out var end) || end < first) return false;
            last = Math.Min(end, length - 1);
        }
        return true;
    }

    // If-Range names the answer the client holds a part of: the range only when it is still that file.
    private static bool IfRangeHolds(HttpRequest request, string etag, string lastModified)
    {
        var ifRange = request.Headers.IfRange.ToString();
        return ifRange.Length == 0 || ifRange == etag || ifRange == lastModified;
    }

    /// <summary>A file inside the root, or false for anything else (missing, a folder, outside the root).</summary>
    private bool TryResolve(string relative, out string fullPath)
    {
        fullPath = "";
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || relative.Contains(':')) return false;
        foreach (var part in relative.Split('/'))
            if (part is "" or "." or "..") return false;
        try
        {
            fullPath = Path.GetFullPath(Path.Combine(_rootWithSeparator, relative));
        }
        catch (Exception)
        {
            return false;
        }
        return fullPath.StartsWith(_rootWithSeparator, StringComparison.Ordinal) && File.Exists(fullPath);
    }

    private static async Task<int> Reply(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        try
        {
            await response.WriteAsync(status == 404 ? "not found" : "injected status " + status);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
        return status;
    }

    private static async Task<bool> Wait(TimeSpan span, CancellationToken aborted, Task? releasedBy = null)
    {
        try
        {
            var delay = Task.Delay(span, aborted);
            if (releasedBy is not null && await Task.WhenAny(delay, releasedBy) == releasedBy) return !aborted.IsCancellationRequested;
            await delay;
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
