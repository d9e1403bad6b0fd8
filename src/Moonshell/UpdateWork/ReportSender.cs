using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Posts one fault report form to the report endpoint on a worker thread. When the endpoint's host
/// name cannot be resolved, asks the HTTP DNS service for its IPv4 address, posts the report again
/// through that address and tells the service about the failure in a second report. Fire and forget:
/// every failure is written to the engine's exception log and swallowed.
/// </summary>
public sealed partial class ReportSender
{
    /// <summary>The shared instance the recorders fill before each report (under <see cref="HandOverLock"/>).</summary>
    public static readonly ReportSender Inst = new();

    /// <summary>Guards the recorders' sent-message sets, budgets and the filling of <see cref="Inst"/>.</summary>
    internal static readonly object HandOverLock = new();

    private const string FormContentType = "application/x-www-form-urlencoded";
    private const string ResolutionStatus = "NameResolutionFailure";
    private const int MaxDnsAnswerBytes = 64 * 1024;

    private static readonly HttpClient Direct = new(new SocketsHttpHandler
    {
        UseProxy = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Set inside a report's own work, so its failure lines are not reported in turn (see CrashReporter).
    private static readonly AsyncLocal<bool> InWorker = new();
    private static readonly object PendingGate = new();
    private static int _pending;
    private static int _started;

    public int server_id;
    public string uid = "";
    public int log_time;
    public int code;
    public string code_msg = "";
    public string did = "";
    public string device = "";
    public string device_name = "";
    public string game_version = "";
    public string os = "";
    public string os_version = "";
    public string Mno = "";
    public string Nm = "";
    public string channel = "";
    public string geo = "";

    /// <summary>Code of the resolution-failure report; 0 turns that report off.</summary>
    public int f_code;

    public string apiUrl = "";

    /// <summary>Time-out in milliseconds of every request made here.</summary>
    public int timeout = 5000;

    /// <summary>True on the code path of a report being sent.</summary>
    public static bool IsReportWorker => InWorker.Value;

    /// <summary>Reports handed to a worker and not finished yet.</summary>
    public static int PendingCount
    {
        get
        {
            lock (PendingGate) return _pending;
        }
    }

    /// <summary>Reports started since the process began (diagnostics and tests).</summary>
    public static int StartedCount => Volatile.Read(ref _started);

    /// <summary>A copy of all values: each report travels with its own.</summary>
    public ReportSender Copy() => (ReportSender)MemberwiseClone();

    /// <summary>Starts <see cref="Post"/> without a proxy on a worker thread and returns at once.</summary>
    public void Run()
    {
        var report = Copy();
        Interlocked.Increment(ref _started);
        lock (PendingGate) _pending++;
        Task.Run(() => report.Post(null)).ContinueWith(OnPostDone, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Waits until every started report has finished or the time is up; true when none is left.</summary>
    public static bool WaitForPending(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        lock (PendingGate)
        {
            while (_pending > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(PendingGate, left);
            }
            return true;
        }
    }

    /// <summary>Sends the report form, optionally through an HTTP proxy; on a name-resolution failure falls back to HTTP DNS.</summary>
    public async Task Post(IWebProxy? proxy)
    {
        InWorker.Value = true;
        if (!TryEndpoint(out var endpoint)) return;
        try
        {
            if (proxy is null)
            {
                await Send(Direct, endpoint, BuildForm()).ConfigureAwait(false);
            }
            else
            {
                using var client = ClientFor(new SocketsHttpHandler { Proxy = proxy, UseProxy = true });
                await Send(client, endpoint, BuildForm()).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            LogFailure("report post failed", e);
            if (!IsNameResolutionFailure(e)) return;
            var ip = await DnsRetryGet(endpoint.Host).ConfigureAwait(false);
            if (ip == "0") return;
            await PostThrough(ip, BuildForm(), "report post through " + ip).ConfigureAwait(false);
            var text = string.Format(CultureInfo.InvariantCulture, "ip:'{0}',status:'{1}',msg:'{2}'", ip, ResolutionStatus, Redact(e.Message));
            await PostDnsFailure(ip, text).ConfigureAwait(false);
        }
    }

    /// <summary>Sends the resolution-failure report (<see cref="f_code"/>, <paramref name="err_msg"/>) through <paramref name="retip"/>.</summary>
    public async Task PostDnsFailure(string retip, string err_msg)
    {
        InWorker.Value = true;
        if (f_code == 0) return;
        // Every value but the code and the text is that of the failed report.
        var failure = Copy();
        failure.code = f_code;
        failure.code_msg = err_msg ?? "";
        await PostThrough(retip, failure.BuildForm(), "resolution-failure report").ConfigureAwait(false);
    }

    /// <summary>The IPv4 address the HTTP DNS service gives for <paramref name="doMain"/>, or "0".</summary>
    public async Task<string> DnsRetryGet(string doMain)
    {
        InWorker.Value = true;
        if (doMain is null || doMain.Length <= 1) return "0";
        var service = ReportSettings.HttpDnsService;
        if (!Uri.TryCreate(service, UriKind.Absolute, out var serviceUri)
            || (serviceUri.Scheme != Uri.UriSchemeHttp && serviceUri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning(service.Length == 0
                ? "no HTTP DNS service configured (report.httpDns); the report is dropped"
                : "the HTTP DNS service address (report.httpDns) is not an http URL; the report is dropped");
            return "0";
        }
        var url = service.TrimEnd('/') + "/d?dn=" + Uri.EscapeDataString(doMain);
        using var cts = new CancellationTokenSource(Math.Max(1, timeout));
        try
        {
            using var response = await Direct.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var answer = await ReadBounded(stream, cts.Token).ConfigureAwait(false);
            return AddressOf(answer);
        }
        catch (Exception e)
        {
            LogFailure("HTTP DNS query for " + doMain + " failed", cts.IsCancellationRequested ? TimedOut() : e);
            return "0";
        }
    }

    /// <summary>The address in the first ";"-piece of an HTTP DNS answer, or "0" when it holds none.</summary>
    public static string AddressOf(string? answer)
    {
        if (string.IsNullOrEmpty(answer)) return "0";
        var first = answer.Split(';')[0];
        // Only the matched address is taken: text around it must never steer the connection.
        var match = Ipv4Pattern().Match(first);
        return match.Success && IPAddress.TryParse(match.Value, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork
            ? match.Value
            : "0";
    }

    /// <summary>The form body: every value URL-encoded, in the fixed field order, beginning with "&amp;".</summary>
    public string BuildForm()
    {
        log_time = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var form = new StringBuilder(256);
        Field(form, "&server_id=", server_id.ToString(CultureInfo.InvariantCulture));
        Field(form, "&uid=", uid);
        Field(form, "&log_time=", log_time.ToString(CultureInfo.InvariantCulture));
        Field(form, "&code=", code.ToString(CultureInfo.InvariantCulture));
        Field(form, "&code_msg=", code_msg);
        Field(form, "&did=", did);
        Field(form, "&device=", device);
        Field(form, "&device_name=", device_name);
        Field(form, "&game_version=", game_version);
        Field(form, "&os=", os);
        Field(form, "&os_version=", os_version);
        Field(form, "&Mno=", Mno);
        Field(form, "&Nm=", Nm);
        Field(form, "&channel=", channel);
        Field(form, "&geo=", geo);
        return form.ToString();
    }

    /// <summary>Percent-encodes a form value (UTF-8; only unreserved characters stay as they are).</summary>
    public static string Encode(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var bytes = Encoding.UTF8.GetBytes(value);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') text.Append(c);
            else text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static void Field(StringBuilder form, string name, string? value) => form.Append(name).Append(Encode(value));

    private static void OnPostDone(Task post)
    {
        lock (PendingGate)
        {
            _pending--;
            Monitor.PulseAll(PendingGate);
        }
    }

    private bool TryEndpoint(out Uri endpoint)
    {
        if (Uri.TryCreate(apiUrl, UriKind.Absolute, out endpoint!)
            && (endpoint.Scheme == Uri.UriSchemeHttp || endpoint.Scheme == Uri.UriSchemeHttps))
            return true;
        Debug.LogException(new ArgumentException("the report endpoint is not an http URL: " + Redact(apiUrl ?? "")));
        return false;
    }

    /// <summary>Posts the form to the endpoint URL (Host header and request line unchanged) over a connection to <paramref name="ip"/>.</summary>
    private async Task PostThrough(string ip, string form, string what)
    {
        if (!IPAddress.TryParse(ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            Debug.LogException(new ArgumentException(what + ": not an IPv4 address"));
            return;
        }
        if (!TryEndpoint(out var endpoint)) return;
        try
        {
            using var client = ClientFor(new SocketsHttpHandler
            {
                UseProxy = false,
                ConnectCallback = async (context, token) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), token).ConfigureAwait(false);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            });
            await Send(client, endpoint, form).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogFailure(what + " failed", e);
        }
    }

    private async Task Send(HttpClient client, Uri endpoint, string form)
    {
        using var cts = new CancellationTokenSource(Math.Max(1, timeout));
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
        request.Headers.ExpectContinue = false;
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(form));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        try
        {
            // The answer is not read; its headers only tell that the form went through.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw TimedOut();
        }
    }

    private static HttpClient ClientFor(SocketsHttpHandler handler) => new(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    private TimeoutException TimedOut() => new("no answer within " + timeout.ToString(CultureInfo.InvariantCulture) + " ms");

    private static async Task<string> ReadBounded(Stream stream, CancellationToken token)
    {
        var buffer = new byte[MaxDnsAnswerBytes];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false)) > 0)
            length += read;
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    internal static bool IsNameResolutionFailure(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }) return true;
            if (x is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData }) return true;
        }
        return false;
    }

    private void LogFailure(string what, Exception e)
    {
        var text = what + ": " + Redact(e.GetType().Name + ": " + e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += " <- " + Redact(inner.Message);
        Debug.LogException(new ReportFailure(text, Redact(e.StackTrace ?? "")));
    }

    /// <summary>Removes the endpoint token from a text before it can reach a log.</summary>
    private string Redact(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var secret in Secrets())
            if (secret.Length > 0) text = text.Replace(secret, "***", StringComparison.Ordinal);
        return text;
    }

    private IEnumerable<string> Secrets()
    {
        yield return ReportSettings.ReportToken;
        var url = apiUrl ?? "";
        var at = url.IndexOf("/api/apm/", StringComparison.Ordinal);
        if (at >= 0) yield return url[(at + "/api/apm/".Length)..].Split('?', '#', '/')[0];
    }

    [GeneratedRegex(@"((2[0-4]\d|25[0-5]|[01]?\d\d?)\.){3}(2[0-4]\d|25[0-5]|[01]?\d\d?)", RegexOptions.CultureInvariant)]
    private static partial Regex Ipv4Pattern();

    /// <summary>A report failure as the exception log shows it (message already free of secrets).</summary>
    private sealed class ReportFailure(string message, string stack) : Exception(message)
    {
        public override string? StackTrace => stack.Length > 0 ? stack : null;
    }
}
