/*
 * Runs an UpdateFilesEndpoint inside a real DevHttpServer and checks over HTTP what it serves from
 * a temporary folder. The constructor builds the folder and starts the server, the tests ask for
 * files through Url, and Dispose takes it all down. xUnit makes a new instance for each test case,
 * so the request log, injected faults and pace start fresh. A fault is injected before the request
 * it should hit, and the endpoint's own log and counters are checked beside the answers. Tests
 * that read a stopwatch assert only lower bounds, so a slow machine cannot fail them there.
 */
using System.Net.Sockets;
using System.Text;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;

namespace Moonshell.Tools.Tests.Update;

public sealed class UpdateFilesEndpointTests : IDisposable
{
    private readonly string _dir;
    private readonly UpdateFilesEndpoint _files;
    private readonly DevHttpServer _server;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Bytes run 0, 7, 14 and so on, wrapping at 256 (index 37 gives 259, stored as 3). As 7 is
    /// odd, the pattern repeats only every 256 bytes, so a body shifted by fewer bytes than that
    /// does not compare equal.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public UpdateFilesEndpointTests()
    {
        _dir = Directory.CreateTempSubdirectory("moonshell-upd-").FullName;
        var root = Path.Combine(_dir, "root");
        Directory.CreateDirectory(Path.Combine(root, "v1", "Android"));
        File.WriteAllText(Path.Combine(root, "v1", "version.txt"), "version=1");
        File.WriteAllBytes(Path.Combine(root, "v1", "Android", "a.ab"), _bundle);
        File.WriteAllBytes(Path.Combine(root, "v1", "Android", "b.ab"), _bundle);
        // Lies one level above the served root, so a single ".." that got through would reach it;
        // its text is what the path test looks for in the answers.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside the root");
        _files = new UpdateFilesEndpoint(root, "update");
        _server = new DevHttpServer().Add(_files).Start();
    }

    public void Dispose()
    {
        // The client and server go before the folder, so that no answer is still reading a file
        // when it is deleted.
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    private string Url(string relative) => _server.BaseUrl + "update/" + relative;

    [Fact]
    public async Task Files_are_served_as_a_static_server_would()
    {
        using var response = await _client.GetAsync(Url("v1/Android/a.ab"));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Content.Headers.LastModified);

        // The query plays no part in finding the file, but the log keeps it, apart from the path.
        using var text = await _client.GetAsync(Url("v1/version.txt?v=123"));
        Assert.Equal("text/plain", text.Content.Headers.ContentType?.MediaType);
        Assert.Equal("version=1", await text.Content.ReadAsStringAsync());

        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("v1/Android/a.ab")));
        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(_bundle.Length, head.Content.Headers.ContentLength);

        // The log is compared in order, which holds because each request above is awaited before
        // the next is sent.
        Assert.Equal(
            new[] { ("GET", "v1/Android/a.ab", "", 200), ("GET", "v1/version.txt", "?v=123", 200), ("HEAD", "v1/Android/a.ab", "", 200) },
            _files.Requests.Select(r => (r.Method, r.Path, r.Query, r.Status)).ToArray());
        // The GET and the HEAD both count; the request for version.txt does not.
        Assert.Equal(2, _files.CountRequests("v1/Android/a.ab"));
    }

    /// <summary>
    /// A folder that exists is answered like a missing file, with or without the trailing slash:
    /// there is no listing.
    /// </summary>
    [Theory]
    [InlineData("v1/Android/missing.ab")]
    [InlineData("v1/Android")]
    [InlineData("v1/Android/")]
    public async Task Missing_files_and_folders_are_404(string relative)
    {
        using var response = await _client.GetAsync(Url(relative));
        Assert.Equal(404, (int)response.StatusCode);
    }

    /// <summary>
    /// Each case spells the way out differently: plain dots, encoded dots, an encoded slash or
    /// backslash, raw backslashes, and an empty segment that could turn the rest into a rooted
    /// path. For example, "v1/../../secret.txt" goes down one folder and up two, which lands beside
    /// the root.
    /// </summary>
    [Theory]
    [InlineData("/update/../secret.txt")]
    [InlineData("/update/v1/../../secret.txt")]
    [InlineData("/update/%2e%2e/secret.txt")]
    [InlineData("/update/..%2fsecret.txt")]
    [InlineData("/update/..%5csecret.txt")]
    [InlineData("/update/v1\\..\\..\\secret.txt")]
    [InlineData("/update//secret.txt")]
    public void Paths_that_leave_the_root_are_refused(string rawPath)
    {
        // Sent byte for byte: an HTTP client would tidy the path before sending it.
        using var tcp = new TcpClient("127.0.0.1", _server.Port);
        using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; ReadToEnd
        // below returns only then.
        stream.Write(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = new StreamReader(stream, Encoding.ASCII).ReadToEnd();

        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.DoesNotContain("outside the root", answer);
    }

    [Fact]
    public async Task A_status_fault_answers_with_that_status()
    {
        _files.Inject("v1/Android/a.ab", new UpdateFault { Status = 500 });

        using var response = await _client.GetAsync(Url("v1/Android/a.ab"));
        using var other = await _client.GetAsync(Url("v1/Android/b.ab"));

        Assert.Equal(500, (int)response.StatusCode);
        Assert.Equal(200, (int)other.StatusCode);
        // The log marks each request by whether a fault touched it, so b.ab shows that the fault
        // stays with its own path.
        Assert.Equal(new[] { true, false }, _files.Requests.Select(r => r.Fault).ToArray());
    }

    [Fact]
    public async Task Fail_first_fails_that_many_matching_requests_then_serves()
    {
        // The count belongs to the fault and is shared by all paths the pattern matches: a, b, a
        // use up the three failures, and the next a and b are served. Counted per file, all five
        // would have failed.
        var fault = new UpdateFault { FailFirst = 3, FailStatus = 502 };
        _files.Inject("v1/Android/*", fault);

        var codes = new List<int>();
        foreach (var n in new[] { "a.ab", "b.ab", "a.ab", "a.ab", "b.ab" })
        {
            using var r = await _client.GetAsync(Url("v1/Android/" + n));
            codes.Add((int)r.StatusCode);
        }
        using var outside = await _client.GetAsync(Url("v1/version.txt"));

        Assert.Equal(new[] { 502, 502, 502, 200, 200 }, codes.ToArray());
        Assert.Equal(200, (int)outside.StatusCode);
        // Hits goes on counting matching requests after the failures are spent, hence 5 and not 3;
        // version.txt lies outside the pattern and adds nothing.
        Assert.Equal(5, fault.Hits);
    }

    [Fact]
    public async Task A_corrupt_fault_sends_the_right_length_with_wrong_bytes()
    {
        _files.Inject("v1/Android/a.ab", new UpdateFault { Corrupt = true });

        var body = await _client.GetByteArrayAsync(Url("v1/Android/a.ab"));

        Assert.Equal(_bundle.Length, body.Length);
        // Every byte is inverted, so 0, 7, 14 arrive as 255, 248, 241, and a check of the length
        // alone would not notice.
        Assert.Equal(_bundle.Select(b => (byte)~b).ToArray(), body);
    }

    [Fact]
    public async Task A_truncate_fault_announces_the_length_and_drops_the_connection_early()
    {
        _files.Inject("v1/Android/a.ab", new UpdateFault { TruncateAfter = 1200 });

        // Returns once the headers are in. By default GetAsync reads the whole body first, and
        // would throw here before the announced length could be checked.
        using var response = await _client.GetAsync(Url("v1/Android/a.ab"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        using var stream = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        // The copy fails when the connection ends short of the announced 5000 bytes; what came
        // before that stays in the memory stream for the check below.
        var failure = await Record.ExceptionAsync(() => stream.CopyToAsync(got));

        Assert.IsAssignableFrom<IOException>(failure);
        Assert.Equal(_bundle.Take(1200).ToArray(), got.ToArray());
    }

    [Fact]
    public async Task A_stall_fault_sends_part_then_waits_until_released_then_goes_on()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The two minutes are far longer than the test waits, so only the release can let it pass.
        _files.Inject("v1/Android/a.ab", new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = 100, StallReleasedBy = release.Task });

        using var response = await _client.GetAsync(Url("v1/Android/a.ab"), HttpCompletionOption.ResponseHeadersRead);
        using var stream = await response.Content.ReadAsStreamAsync();
        var first = new byte[100];
        await stream.ReadExactlyAsync(first);
        Assert.Equal(_bundle.Take(100).ToArray(), first);

        // The rest is held: nothing more comes until the stall is released.
        var rest = new MemoryStream();
        var restDone = stream.CopyToAsync(rest);
        await Task.Delay(300);
        Assert.False(restDone.IsCompleted);
        Assert.Equal(0, rest.Length);
        release.SetResult();
        // The client's timeout no longer applies once the headers are read, so the wait needs a
        // limit of its own.
        await restDone.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(_bundle.Skip(100).ToArray(), rest.ToArray());
    }

    [Fact]
    public async Task A_stall_fault_in_the_body_waits_its_time_then_goes_on()
    {
        // The stall is 600 ms and the check asks for 500, which leaves room for coarse timers.
        _files.Inject("v1/Android/a.ab", new UpdateFault { Stall = TimeSpan.FromMilliseconds(600), StallAfterBytes = 100 });

        // Timed from before the request: the server's wait lies wholly inside, however late the client reads.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var response = await _client.GetAsync(Url("v1/Android/a.ab"), HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(_bundle, body);
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(500), $"the whole answer came after {watch.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task A_stall_before_headers_holds_the_whole_answer()
    {
        _files.Inject("v1/version.txt", new UpdateFault { Stall = TimeSpan.FromMilliseconds(600), StallBeforeHeaders = true });

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Returns as soon as headers arrive, so the time measured is that of the headers; if only
        // the body were held, this would come back early.
        using var response = await _client.GetAsync(Url("v1/version.txt"), HttpCompletionOption.ResponseHeadersRead);

        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(500));
        Assert.Equal("version=1", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_paced_server_shares_its_rate_between_answers_and_sends_every_byte()
    {
        _files.BytesPerSecond = 4000;

        // Two files of 5000 bytes at once: one alone would take 1.25 s, both share the link (2.5 s).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var a = _client.GetByteArrayAsync(Url("v1/Android/a.ab"));
        var b = _client.GetByteArrayAsync(Url("v1/Android/b.ab"));
        var bodies = await Task.WhenAll(a, b);

        Assert.Equal(_bundle, bodies[0]);
        Assert.Equal(_bundle, bodies[1]);
        // Pacing each answer by itself would finish both in about 1.25 s; the bound lies between
        // that and the shared 2.5 s.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(2.2), $"both answers came after {watch.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(2 * _bundle.Length, _files.BodyBytes("v1/Android/a.ab") + _files.BodyBytes("v1/Android/b.ab"));

        // A range is paced the same way and stays the right bytes.
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("v1/Android/a.ab"));
        // From offset 4000 to the end, which is the last 1000 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4000, null);
        using var ranged = await _client.SendAsync(request);
        Assert.Equal(206, (int)ranged.StatusCode);
        Assert.Equal(_bundle.Skip(4000).ToArray(), await ranged.Content.ReadAsByteArrayAsync());

        // Null lifts the pace on the running server, without a restart.
        _files.BytesPerSecond = null;
        Assert.Null(_files.BytesPerSecond);
        Assert.Equal(_bundle, await _client.GetByteArrayAsync(Url("v1/Android/a.ab")));
    }
}
