/*
 * Sends one http(s) request and turns whatever happens, from a refused connection to an error
 * status, into a TransferOutcome. SendAsync builds the message, waits for the headers alone, then
 * either streams the body into a handler through StreamBodyAsync or collects it in one array
 * through ReadBodyAsync. Both loops touch the caller's deadline and report progress after a read,
 * and both enforce the optional size cap as bytes arrive. Failures travel as exceptions up to
 * SendAsync, whose ordered catch clauses choose the error text. The two lazily created clients are
 * the state that requests share.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Moonshell.Engine.Networking;

/// <summary>http(s) through one HttpClient shared by every request of the process.</summary>
internal static class HttpTransport
{
    /// <summary>
    /// Upper bound for one read in both body loops (65,536 bytes), except for streamed bodies large
    /// enough for LargeChunkSize.
    /// </summary>
    private const int ChunkSize = 64 * 1024;

    // A body of some megabytes is read in larger chunks: a quarter of the reads, writes and checks.
    private const int LargeChunkSize = 512 * 1024;
    /// <summary>
    /// Largest announced length (67,108,864 bytes) for which ReadBodyAsync allocates the full array
    /// at once; above it the array starts at 16 KiB and grows with the data received.
    /// </summary>
    private const long MaxPreallocation = 64L * 1024 * 1024;
    /// <summary>
    /// Created on first use, and under ExecutionAndPublication by one thread only, so concurrent
    /// first requests share a single connection pool.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(DecompressionMethods.All), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> SharedIdentityClient = new(() => CreateClient(DecompressionMethods.None), LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => SharedClient.Value;

    /// <summary>The client that asks for no content coding: byte ranges then count bytes of the file itself.</summary>
    public static HttpClient IdentityClient => SharedIdentityClient.Value;

    /// <summary>
    /// Settings here apply to every request sent through the client, so anything that differs per
    /// request belongs in BuildMessage. Cookies are off because a shared jar would carry them from
    /// one request to the next.
    /// </summary>
    private static HttpClient CreateClient(DecompressionMethods decompression)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            UseCookies = false,
            // Pooled connections are renewed now and then so DNS changes of the servers are seen.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
        };
        // Time-outs are ours (idle guard and per-request time-out), not the client's.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        // An upload is sent straight after its headers instead of waiting for the server's "100
        // Continue".
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }

    /// <summary>
    /// The callbacks run in order: the status code once, then progress as (0, expected), then the
    /// size of each read; expected is -1 when no length was announced. A maxBytes of 0 means no
    /// cap. A sink receives the body only below status 400 and not for HEAD. Pass acceptCompressed
    /// false for byte-range requests, since offsets into a compressed body would not match the
    /// file.
    /// </summary>
    public static async Task<TransferOutcome> SendAsync(
        Uri uri, string method, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? upload, string? uploadType,
        TransferDeadline deadline, Action<long> onResponseCode, Action<long, long> onProgress, DownloadHandlerStream? sink = null,
        long maxBytes = 0, bool acceptCompressed = true)
    {
        try
        {
            using var message = BuildMessage(uri, method, headers, upload, uploadType);
            // ResponseHeadersRead returns before the body is read. The default option would buffer
            // the whole body first, defeating streaming, progress and the early size check.
            using var response = await (acceptCompressed ? Client : IdentityClient).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            deadline.ResponseStarted();
            var code = (long)response.StatusCode;
            onResponseCode(code);
            var responseHeaders = CollectHeaders(response);
            var expected = response.Content.Headers.ContentLength ?? -1;
            // An announced length over the cap ends the request before any body byte is read; a
            // length of -1 passes here and is checked during the read instead.
            if (maxBytes > 0 && expected > maxBytes) return TooLarge(maxBytes, code);
            onProgress(0, expected);
            byte[] body;
            if (message.Method == HttpMethod.Head)
            {
                // A HEAD response may announce a length but carries no body, so nothing is read
                // and a sink gets none of its calls.
                body = Array.Empty<byte>();
            }
            else if (sink is not null && code < 400)
            {
                // Both properties must be set before StreamBodyAsync runs, because BeginContent
                // may already consult them.
                sink.ResponseStatus = code;
                sink.ResponseHeaders = responseHeaders;
                await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                await StreamBodyAsync(stream, expected, sink, deadline, onProgress, maxBytes).ConfigureAwait(false);
                // This is also reached when the sink refused the body: StreamBodyAsync then
                // returns normally, and the reason is left in the sink's Error.
                return TransferOutcome.Success(Array.Empty<byte>(), code, responseHeaders, streamed: true);
            }
            else
            {
                await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                body = await ReadBodyAsync(stream, expected, deadline, onProgress, maxBytes).ConfigureAwait(false);
            }
            if (code >= 400)
            {
                // The server did answer, so the body and headers of an error response are kept for
                // the caller next to the status line.
                return new TransferOutcome
                {
                    Result = WebRequestResult.ProtocolError,
                    Error = StatusLine(response),
                    ResponseCode = code,
                    Body = body,
                    Headers = responseHeaders,
                };
            }
            return TransferOutcome.Success(body, code, responseHeaders);
        }
        catch (ResponseTooLargeException)
        {
            // Must stay ahead of the IOException clause, since ResponseTooLargeException derives
            // from it and would otherwise be reported as a receive failure. The status is out of
            // scope here, hence 0; onResponseCode has already reported it.
            return TooLarge(maxBytes, 0);
        }
        catch (Exception) when (deadline.IsCancelled)
        {
            // Cancelling can surface as different exception types depending on where the transfer
            // stood. Testing the deadline rather than the type gives them all the deadline's
            // reason, which is why this precedes the more specific clauses.
            return TransferOutcome.ConnectionError(deadline.Reason);
        }
        catch (HttpRequestException e)
        {
            return TransferOutcome.ConnectionError(Describe(e));
        }
        catch (IOException)
        {
            return TransferOutcome.ConnectionError("Failed to receive data");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or NotSupportedException)
        {
            // Covers requests that could not be built or sent as given, for example a method name
            // containing a space, which HttpMethod rejects with a FormatException.
            return TransferOutcome.ConnectionError("Unknown error: " + e.Message);
        }
    }

    /// <summary>
    /// The code is the real status when the announced length was over the cap, and 0 when the cap
    /// was passed while reading.
    /// </summary>
    private static TransferOutcome TooLarge(long maxBytes, long code) => new()
    {
        Result = WebRequestResult.ConnectionError,
        Error = "Response too large: more than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes",
        ResponseCode = code,
    };

    /// <summary>The body passed the request's size cap while it arrived.</summary>
    private sealed class ResponseTooLargeException : IOException
    {
    }

    /// <summary>
    /// Builds an HTTP/1.1 message. The body is attached before the headers are walked, because
    /// where a content header goes depends on there being a content to hold it.
    /// </summary>
    private static HttpRequestMessage BuildMessage(Uri uri, string method, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? upload, string? uploadType)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri) { Version = HttpVersion.Version11 };
        if (upload is not null)
        {
            message.Content = new ByteArrayContent(upload);
            if (!string.IsNullOrEmpty(uploadType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", uploadType);
        }
        var hasAgent = false;
        foreach (var (name, value) in headers)
        {
            if (name.Equals("User-Agent", StringComparison.OrdinalIgnoreCase)) hasAgent = true;
            if (message.Content is not null && IsContentHeader(name))
            {
                // Removing first lets a caller's header replace the one set from uploadType;
                // adding alone would leave two Content-Type values. If the list repeats a content
                // header, the last one wins.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // Reached when the header collection refuses the name, such as a content header on
                // a request without a body. The request is still sent, without that header.
                Debug.LogWarning($"web request: header '{name}' ignored");
            }
        }
        // The configured agent is only a default: a User-Agent entry in the caller's list
        // suppresses it, in whatever letter case it is written.
        if (!hasAgent && !string.IsNullOrEmpty(WebRequestSettings.UserAgent))
            message.Headers.TryAddWithoutValidation("User-Agent", WebRequestSettings.UserAgent);
        return message;
    }

    /// <summary>
    /// HttpClient keeps these headers on the content and refuses the standard ones on the message
    /// itself, so BuildMessage has to route them by name.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>Hands the body to the handler chunk by chunk through one pooled buffer.</summary>
    private static async Task StreamBodyAsync(Stream stream, long expected, DownloadHandlerStream sink, TransferDeadline deadline, Action<long, long> onProgress,
        long maxBytes)
    {
        // Stays false on refusal, cancellation, a read error or a passed cap, so the finally block
        // aborts the sink in each case. It turns true before EndContent, so an exception from
        // EndContent does not bring an AbortContent as well.
        var ended = false;
        long total = 0;
        // Large chunks start above 4 * 512 KiB = 2,097,152 bytes. A body of exactly that size, or
        // of unknown length (-1), uses 64 KiB.
        var chunk = expected > 4L * LargeChunkSize ? LargeChunkSize : ChunkSize;
        var buffer = ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            if (!sink.BeginContent(expected)) return;
            while (true)
            {
                // The pool may hand out a longer array than asked for, so the read is limited to
                // chunk, not to buffer.Length.
                var n = await stream.ReadAsync(buffer.AsMemory(0, chunk), deadline.Token).ConfigureAwait(false);
                if (n == 0) break;
                deadline.Touch(n);
                total += n;
                // Checked before the chunk is handed over, so the sink never receives bytes beyond
                // the cap.
                if (maxBytes > 0 && total > maxBytes) throw new ResponseTooLargeException();
                onProgress(n, expected);
                if (!sink.ReceiveContent(buffer.AsSpan(0, n))) return;
            }
            ended = true;
            sink.EndContent();
        }
        finally
        {
            if (!ended) sink.AbortContent();
            // Returned only after the sink's last call. The array may be rented again at once, so
            // a sink must copy whatever it wants to keep from a chunk.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads the whole body into one array; with a known length no copy is made.</summary>
    private static async Task<byte[]> ReadBodyAsync(Stream stream, long expected, TransferDeadline deadline, Action<long, long> onProgress, long maxBytes)
    {
        // Trust the announced length only so far: a lying server must not make us allocate gigabytes up front.
        var buffer = new byte[expected >= 0 && expected <= MaxPreallocation ? expected : 16 * 1024];
        // The first count bytes of buffer are the body so far; the rest is free space.
        var count = 0;
        var probe = new byte[1];
        while (true)
        {
            if (count == buffer.Length)
            {
                // Full: with the announced length this should be the end; check before growing.
                var extra = await stream.ReadAsync(probe, deadline.Token).ConfigureAwait(false);
                // The body ended exactly at the array's end, so the array is returned as it is.
                // With 1,000 bytes announced and received, there is one allocation and no copy.
                if (extra == 0) return buffer;
                // The probe byte is not in count yet, so count equal to maxBytes already means one
                // byte too many.
                if (maxBytes > 0 && count >= maxBytes) throw new ResponseTooLargeException();
                if (buffer.Length == Array.MaxLength) throw new IOException("response too large");
                // Doubles the array, with at least 16 KiB and at most Array.MaxLength: 0 becomes
                // 16,384, and 16,384 becomes 32,768. The multiplication is done in long so it
                // cannot overflow int.
                Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Max(16 * 1024, (long)buffer.Length * 2)));
                buffer[count++] = probe[0];
                deadline.Touch(1);
                onProgress(1, expected);
                continue;
            }
            var n = await stream.ReadAsync(buffer.AsMemory(count, Math.Min(buffer.Length - count, ChunkSize)), deadline.Token).ConfigureAwait(false);
            if (n == 0) break;
            count += n;
            if (maxBytes > 0 && count > maxBytes) throw new ResponseTooLargeException();
            deadline.Touch(n);
            onProgress(n, expected);
        }
        // A body that ended before filling the array is trimmed: 5,000 bytes of unknown length
        // leave the 16 KiB array cut to 5,000.
        if (count != buffer.Length) Array.Resize(ref buffer, count);
        return buffer;
    }

    /// <summary>
    /// Merges response and content headers into one case-insensitive map. Repeated values of a
    /// header become one string, and a content header would replace a response header of the same
    /// name.
    /// </summary>
    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // As the server sent them: parsing every header into its typed form (dates, tags, media
        // types) only to print it again cost a good part of a small file's request.
        void Add(HttpHeaders headers)
        {
            foreach (var (name, values) in headers.NonValidated) result[name] = values.ToString();
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return result;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? ReasonFromCode(response.StatusCode) : response.ReasonPhrase;
        // TrimEnd removes the space left by an empty reason: status 599 without one gives
        // "HTTP/1.1 599".
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    // NotFound -> "Not Found"; unknown codes have no reason.
    private static string ReasonFromCode(HttpStatusCode code)
    {
        var name = code.ToString();
        // An enum value without a name prints as its number, so a leading digit marks an unknown
        // code.
        if (name.Length == 0 || char.IsDigit(name[0])) return "";
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            // A space goes only where a capital follows a non-capital, so "BadGateway" becomes
            // "Bad Gateway" while "OK" stays whole.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Maps the failure to a fixed text, first by the error kind HttpClient reports, then by the
    /// inner exceptions when that kind is not listed.
    /// </summary>
    private static string Describe(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError:
                return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError:
                return "Unable to complete SSL connection";
            case HttpRequestError.ResponseEnded:
                return "Failed to receive data";
            case HttpRequestError.InvalidResponse:
                return "Received invalid response";
        }
        // Walks from the outermost inner exception inwards and stops at the first socket or I/O
        // error, so a socket error wrapped inside an IOException reads as a receive failure.
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException se)
                return se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
                    ? "Cannot resolve destination host"
                    : "Cannot connect to destination host";
            if (inner is IOException) return "Failed to receive data";
        }
        return "Unknown error: " + e.Message;
    }
}
