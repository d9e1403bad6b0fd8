/*
 * Runs HTTP requests against a local test server, or against raw TCP peers where a test needs full
 * control of the bytes, and checks the result, error text, status and byte counts they end with.
 * Most tests write a file, perhaps inject a fault under its name, and let WebTest.Run finish the
 * request. Those that look at a transfer midway send it themselves and run frames with a
 * HeadlessRunner until a condition holds. The server is shared by the class and the time-out and
 * limit settings are static, so tests have to clear or restore what they change.
 */
using System.Net.Sockets;
using System.Text;
using Moonshell.DevServer.Update;
using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Tests.Networking;

public sealed class WebRequestHttpTests : IClassFixture<WebRequestHttpTests.ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test class and disposes it after that class's last test.
    /// DownloadHandlerTests uses the same type and gets a server of its own.
    /// </summary>
    public sealed class ServerFixture : IDisposable
    {
        public WebTestServer Web { get; } = new();
        public void Dispose() => Web.Dispose();
    }

    private readonly WebTestServer _web;
    /// <summary>
    /// Field initializers run before the test body, so this holds the value from before any change.
    /// Dispose writes it back after each test, even a failed one.
    /// </summary>
    private readonly double _idleBefore = WebRequestSettings.IdleTimeoutSeconds;

    public WebRequestHttpTests(ServerFixture fixture)
    {
        _web = fixture.Web;
        _web.Files.ClearFaults();
        // The disposal test counts finished requests by file name, so entries from earlier tests
        // must not remain.
        _web.Files.ClearRequests();
        WebTest.Fresh();
    }

    public void Dispose() => WebRequestSettings.IdleTimeoutSeconds = _idleBefore;

    [Fact]
    public void Get_returns_text_without_bom_bytes_and_headers()
    {
        var text = "version=1.0.3\n中文 ok";
        // The file starts with the three bytes of the UTF-8 byte order mark. Text has to drop
        // them, while Data, DownloadedBytes and Content-Length still include them.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        _web.WriteFile("Android/version.txt", bytes);

        using var request = WebTest.Run(WebRequest.Get(_web.FilesUrl + "Android/version.txt"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(text, request.Text);
        Assert.Equal(bytes, request.Data);
        Assert.Equal(bytes.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // The name is asked for in lower case here and in mixed case below: the lookup ignores
        // case.
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal(bytes.Length.ToString(), request.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void Get_of_a_large_binary_file_keeps_every_byte()
    {
        // The extra 17 bytes keep the size from being a round multiple of a read buffer, so the
        // last read is a partial one. The fixed seed makes the content the same on each run.
        var bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(bytes);
        _web.WriteFile("Android/big.ab", bytes);

        using var request = WebTest.Run(WebRequest.Get(_web.FilesUrl + "Android/big.ab"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Data);
        Assert.Equal(bytes.LongLength, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(null, 404, "HTTP/1.1 404 Not Found", "not found")]
    [InlineData(500, 500, "HTTP/1.1 500 Internal Server Error", "injected status 500")]
    [InlineData(403, 403, "HTTP/1.1 403 Forbidden", "injected status 403")]
    public void Status_of_400_or_more_is_a_protocol_error_with_the_body_kept(int? injected, int code, string error, string body)
    {
        // A null status means no fault at all: the file is never written and the server gives its
        // own 404. The other rows write a real file, so its content must lose against the injected
        // status.
        var name = injected is null ? "missing.txt" : "present.txt";
        if (injected is not null)
        {
            _web.WriteFile(name, "content"u8.ToArray());
            _web.Files.Inject(name, new UpdateFault { Status = injected });
        }

        using var request = WebTest.Run(WebRequest.Get(_web.FilesUrl + name));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_refused_port_is_a_connection_error()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed at the end of this
        // block, before the request starts, so nothing accepts connections there.
        using (var listener = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }

        using var request = WebTest.Run(WebRequest.Get($"http://127.0.0.1:{port}/x.txt"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_host_that_cannot_be_resolved_is_a_connection_error()
    {
        // The top-level domain "invalid" is reserved and never resolves, so the failure comes from
        // name lookup and not from connecting.
        using var request = WebTest.Run(WebRequest.Get("http://no-such-host.invalid/x.txt"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot resolve destination host", request.Error);
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error()
    {
        _web.WriteFile("cut.ab", new byte[50_000]);
        // The server stops after 1000 of 50,000 bytes. The request fails, but the bytes that did
        // arrive are still counted.
        _web.Files.Inject("cut.ab", new UpdateFault { TruncateAfter = 1000 });

        using var request = WebTest.Run(WebRequest.Get(_web.FilesUrl + "cut.ab"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Failed to receive data", request.Error);
        Assert.Equal(1000, request.DownloadedBytes);
    }

    [Fact]
    public async Task A_lying_content_length_does_not_make_the_client_allocate_it()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            // Waits for the first bytes of the request before answering, so the response does not
            // come ahead of it.
            _ = await stream.ReadAtLeastAsync(new byte[4096], 1, throwOnEndOfStream: false);
            // Promises 2,000,000,000 bytes and sends ten. When the peer closes after the delay,
            // the client is left with a body cut short.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2000000000\r\n\r\n0123456789"u8.ToArray());
            await Task.Delay(200);
        });
        var before = GC.GetTotalAllocatedBytes(precise: true);

        using var request = WebTest.Run(WebRequest.Get($"http://127.0.0.1:{port}/big.ab"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Failed to receive data", request.Error);
        Assert.Equal(10, request.DownloadedBytes);
        // The counter covers the whole process, so the bound is generous: 200 MB is far above what
        // ten bytes need, yet only about a tenth of the promised length.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 200L * 1024 * 1024);
        // Awaiting the peer brings out its exceptions, and the limit keeps a stuck peer from
        // hanging the test.
        await serve.WaitAsync(WebTest.Patience);
    }

    /// <summary>A raw peer that answers one request with <paramref name="head"/> and then the body bytes one write at a time.</summary>
    private static (int Port, Task Serve) RawPeer(string head, Func<NetworkStream, Task> body)
    {
        // Listening starts before the port is handed out, so a client can connect even if the
        // accept below has not run yet.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The caller gets this task to await. A failed write after a hang-up is swallowed below,
        // while any other exception reaches the test through the task.
        var serve = Task.Run(async () =>
        {
            try
            {
                using var peer = await listener.AcceptTcpClientAsync();
                var stream = peer.GetStream();
                _ = await stream.ReadAtLeastAsync(new byte[4096], 1, throwOnEndOfStream: false);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await body(stream);
            }
            catch (IOException)
            {
                // The client hung up: what the test wants.
            }
            finally
            {
                listener.Stop();
            }
        });
        return (port, serve);
    }

    [Fact]
    public async Task A_body_without_a_length_is_cut_off_at_the_size_cap_while_it_arrives()
    {
        // With no Content-Length the end of the body is marked by closing the connection. The
        // client cannot refuse the response from its headers and has to count the bytes as they
        // come.
        var (port, serve) = RawPeer("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", async stream =>
        {
            var chunk = new byte[64 * 1024];
            // Offers 64 chunks of 64 KB, 4 MB in all, against a cap of 256 KB.
            for (var i = 0; i < 64; i++) await stream.WriteAsync(chunk);
        });
        var request = WebRequest.Get($"http://127.0.0.1:{port}/list.txt");
        request.MaxResponseBytes = 256 * 1024;

        using var done = WebTest.Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, done.Result);
        Assert.Equal("Response too large: more than 262144 bytes", done.Error);
        // The count may go past the cap by the read that crossed it, for which 64 KB is allowed.
        Assert.InRange(done.DownloadedBytes, 0, 256 * 1024 + 64 * 1024);
        await serve.WaitAsync(WebTest.Patience);
    }

    [Theory]
    [InlineData("rate", "Transfer too slow: fewer than 100 bytes in 1 s")]
    [InlineData("deadline", "Transfer deadline of 1 s passed")]
    public async Task A_dripping_body_ends_as_a_connection_error_by_the_rate_rule_or_the_deadline(string rule, string expected)
    {
        var before = WebRequestSettings.Limits;
        // Each row switches on one rule and sets the other to zero, so the error text shows which
        // rule ended the transfer. The first two numbers are the bytes and the seconds of the rate
        // rule, the third is the deadline in seconds.
        WebRequestSettings.Limits = rule == "rate" ? new TransferLimits(100, 1, 0) : new TransferLimits(0, 0, 1);
        try
        {
            // A byte every 50 ms: the idle guard never fires, the transfer never ends.
            var (port, serve) = RawPeer("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n", async stream =>
            {
                // One byte every 50 ms is about 20 bytes a second, well under the 100 required.
                // All 400 writes would take some 20 s, so either rule fires long before the peer
                // is done.
                for (var i = 0; i < 400; i++)
                {
                    await stream.WriteAsync(new byte[] { (byte)'x' });
                    await Task.Delay(50);
                }
            });

            using var done = WebTest.Run(WebRequest.Get($"http://127.0.0.1:{port}/drip.ab"));

            Assert.Equal(WebRequestResult.ConnectionError, done.Result);
            Assert.Equal(expected, done.Error);
            await serve.WaitAsync(WebTest.Patience);
        }
        finally
        {
            // The limits are static; left in place they would cut transfers in later tests.
            WebRequestSettings.Limits = before;
        }
    }

    [Fact]
    public async Task The_rate_rule_measures_the_response_so_a_slow_set_up_alone_does_not_cut_it()
    {
        var before = WebRequestSettings.Limits;
        WebRequestSettings.Limits = new TransferLimits(100, 2, 0);
        try
        {
            // Nothing for more than two windows (a link coming back after an outage), then the whole answer at once.
            var body = new string('x', 1000);
            // The head is empty, so the peer sends nothing at first. The status line and headers
            // go out together with the body after the wait, and the rate rule must not count that
            // silence.
            var (port, serve) = RawPeer("", async stream =>
            {
                await Task.Delay(TimeSpan.FromSeconds(5));
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n" + body));
            });

            using var done = WebTest.Run(WebRequest.Get($"http://127.0.0.1:{port}/late.txt"));

            // The error text is passed as the message, so a failure tells why the request ended.
            Assert.True(done.Result == WebRequestResult.Success, done.Error);
            Assert.Equal(body, done.Text);
            await serve.WaitAsync(WebTest.Patience);
        }
        finally
        {
            WebRequestSettings.Limits = before;
        }
    }

    [Fact]
    public void Post_sends_the_form_fields_exactly_and_returns_the_response_text()
    {
        // The values hold characters that have a meaning in a form body, such as &, =, + and %, so
        // they only come through intact if they are escaped. The second "msg" is added last but
        // expected right after the first, since the recorded fields are grouped by name.
        var form = new WebForm()
            .AddField("token", "a&b=c")
            .AddField("msg", "x + y = 100% 中文")
            .AddField("empty", "")
            .AddField("code", 1002)
            .AddField("msg", "second");

        using var request = WebTest.Run(WebRequest.Post(_web.Server.BaseUrl + "echo", form));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Five values are counted, with the empty one and the repeated name included.
        Assert.Equal("received 5", request.Text);
        // Both form tests read from this queue and the constructor does not empty it, so each has
        // to take out its own entry.
        Assert.True(_web.Forms.TryDequeue(out var fields));
        Assert.Equal(
            new[] { ("token", "a&b=c"), ("msg", "x + y = 100% 中文"), ("msg", "second"), ("empty", ""), ("code", "1002") },
            fields!.Select(f => (f.Key, f.Value)).ToArray());
    }

    [Fact]
    public void Post_with_binary_data_goes_multipart()
    {
        var form = new WebForm().AddField("name", "a&b").AddBinaryData("file", new byte[] { 1, 2, 3 }, "f.bin");
        Assert.StartsWith("multipart/form-data; boundary=", form.ContentType);

        using var request = WebTest.Run(WebRequest.Post(_web.Server.BaseUrl + "echo", form));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(_web.Forms.TryDequeue(out var fields));
        // Only the text field is recorded here; the binary part does not appear among the fields.
        Assert.Equal(new[] { ("name", "a&b") }, fields!.Select(f => (f.Key, f.Value)).ToArray());
    }

    [Fact]
    public void Request_headers_are_sent_and_response_headers_read()
    {
        // The method is given in lower case and has to come out as "GET".
        var request = new WebRequest(_web.Server.BaseUrl + "header", "get", new DownloadHandlerBuffer());
        request.SetRequestHeader("X-Moonshell-Test", "first");
        // The same name in another case replaces the earlier value. If it were added instead, the
        // echoed text would hold both.
        request.SetRequestHeader("x-moonshell-test", "value 1");
        // A name with a line break is dropped and must not make the request fail.
        request.SetRequestHeader("Bad\nName", "x");

        using (WebTest.Run(request))
        {
            Assert.Equal("GET", request.Method);
            Assert.Equal("value 1", request.Text);
            Assert.Equal("42", request.GetResponseHeader("x-answer"));
            Assert.Null(request.GetResponseHeader("X-Missing"));
        }
    }

    /// <summary>
    /// The rows cover a line break or a colon in the name, a line break or a NUL in the value, and
    /// a blank name. A line break in a value would end the header there and make the rest,
    /// "X-Injected: 1", a header of its own.
    /// </summary>
    [Theory]
    [InlineData("Bad\nName", "x")]
    [InlineData("X-Bad:Name", "x")]
    [InlineData("X-Moonshell-Test", "evil\r\nX-Injected: 1")]
    [InlineData("X-Moonshell-Test", "evil\nX-Injected: 1")]
    [InlineData("X-Moonshell-Test", "evil\0")]
    [InlineData(" ", "x")]
    public void A_header_that_could_split_the_request_is_refused_and_the_valid_ones_still_go(string name, string value)
    {
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Warning) lock (warnings) warnings.Add(text);
        }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting during later tests.
        Debug.LogMessageReceived += OnLog;
        try
        {
            var request = new WebRequest(_web.Server.BaseUrl + "header", "GET", new DownloadHandlerBuffer());
            request.SetRequestHeader("X-Moonshell-Test", "good");
            request.SetRequestHeader(name, value);
            // Refused where the caller set it, not later by the transport.
            Assert.Contains(warnings, w => w.Contains("invalid header"));

            using (WebTest.Run(request))
            {
                Assert.Equal(WebRequestResult.Success, request.Result);
                // Where the refused header has the same name as the valid one, the earlier value
                // must still be in place.
                Assert.Equal("good", request.Text);
            }
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 0)]
    public void A_stalled_transfer_ends_as_a_time_out_after_the_idle_time(bool beforeHeaders, int bytesFirst)
    {
        // The stall lasts 30 s, so an end after 0.3 s of silence can only come from the idle
        // guard. Dispose restores the setting.
        WebRequestSettings.IdleTimeoutSeconds = 0.3;
        _web.WriteFile("stall.ab", new byte[1000]);
        _web.Files.Inject("stall.ab", new UpdateFault
        {
            Stall = TimeSpan.FromSeconds(30),
            StallBeforeHeaders = beforeHeaders,
            StallAfterBytes = bytesFirst,
        });

        using var request = WebTest.Run(WebRequest.Get(_web.FilesUrl + "stall.ab"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(bytesFirst, request.DownloadedBytes);
        // Without headers there is no status to report, hence 0. In the other row the headers and
        // ten bytes came before the stall, so 200 stays readable although the request failed.
        Assert.Equal(beforeHeaders ? 0 : 200, request.ResponseCode);
    }

    [Fact]
    public void The_request_time_out_ends_a_transfer_the_idle_guard_would_let_run()
    {
        // The idle time is as long as the stall, which leaves the request's own limit of one
        // second to end the transfer.
        WebRequestSettings.IdleTimeoutSeconds = 30;
        _web.WriteFile("slow.ab", new byte[1000]);
        _web.Files.Inject("slow.ab", new UpdateFault { Stall = TimeSpan.FromSeconds(30), StallAfterBytes = 100 });
        var request = WebRequest.Get(_web.FilesUrl + "slow.ab");
        request.Timeout = 1;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        using (WebTest.Run(request))
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal("Request timeout", request.Error);
            // The lower bound shows that the limit was really waited for, with a little room for
            // timer precision. The upper bound is well under the 30 s of the stall.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        }
    }

    [Fact]
    public void Progress_is_readable_while_the_body_arrives()
    {
        _web.WriteFile("half.ab", new byte[4000]);
        // The second half is held until the first half's progress was read, however slow the frames are.
        var halfSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _web.Files.Inject("half.ab", new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = 2000, StallReleasedBy = halfSeen.Task });
        using var request = WebRequest.Get(_web.FilesUrl + "half.ab");
        // Sent by hand, because WebTest.Run would return only after the request had finished.
        var operation = request.SendWebRequest();
        var runner = new HeadlessRunner();

        Assert.True(runner.RunRealtimeUntil(() => request.DownloadedBytes == 2000, WebTest.Patience));
        Assert.False(request.IsDone);
        // 2000 of 4000 bytes give 0.5, and the operation reports the same progress as the request.
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.Equal(0.5f, operation.Progress, 3);
        Assert.Equal(200, request.ResponseCode);
        // Lets the server go on with the second half; without it the transfer would stay held.
        halfSeen.SetResult();

        Assert.True(runner.RunRealtimeUntil(() => request.IsDone, WebTest.Patience));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(4000, request.DownloadedBytes);
        Assert.Equal(1f, operation.Progress);
    }

    [Fact]
    public void Abort_ends_a_running_transfer_at_the_next_frame()
    {
        _web.WriteFile("held.ab", new byte[100]);
        _web.Files.Inject("held.ab", new UpdateFault { Stall = TimeSpan.FromSeconds(30), StallAfterBytes = 10 });
        using var request = WebRequest.Get(_web.FilesUrl + "held.ab");
        request.SendWebRequest();
        var runner = new HeadlessRunner();
        Assert.True(runner.RunRealtimeUntil(() => request.DownloadedBytes == 10, WebTest.Patience));

        request.Abort();
        // Abort only asks for the end. No frame has run since, so the request is not done yet and
        // finishes in the loop below.
        Assert.False(request.IsDone);
        Assert.True(runner.RunRealtimeUntil(() => request.IsDone, WebTest.Patience));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// Dispose meets a different state at each moment: nothing sent, a transfer still reading, or a
    /// complete body whose result no frame has picked up.
    /// </summary>
    public enum DisposeMoment
    {
        BeforeSending,
        WhileTheBodyStalls,
        AfterTheBodyArrivedBeforeTheFrame,
    }

    [Theory]
    [InlineData(DisposeMoment.BeforeSending)]
    [InlineData(DisposeMoment.WhileTheBodyStalls)]
    [InlineData(DisposeMoment.AfterTheBodyArrivedBeforeTheFrame)]
    public void A_disposed_request_completes_as_aborted_and_its_transfer_ends(DisposeMoment moment)
    {
        // The moment is part of the name, so each row counts only its own requests on the server.
        var name = "disposed-" + moment + ".ab";
        _web.WriteFile(name, new byte[100]);
        if (moment == DisposeMoment.WhileTheBodyStalls)
            _web.Files.Inject(name, new UpdateFault { Stall = TimeSpan.FromSeconds(60), StallAfterBytes = 10 });
        var request = WebRequest.Get(_web.FilesUrl + name);
        var runner = new HeadlessRunner();
        var completions = 0;

        // Sending after disposal does not throw. It still returns an operation, which completes as
        // aborted without the server seeing a request.
        if (moment == DisposeMoment.BeforeSending) request.Dispose();
        var operation = request.SendWebRequest();
        operation.Completed += _ => completions++;
        if (moment == DisposeMoment.WhileTheBodyStalls)
        {
            Assert.True(runner.RunRealtimeUntil(() => request.DownloadedBytes == 10, WebTest.Patience));
            request.Dispose();
        }
        else if (moment == DisposeMoment.AfterTheBodyArrivedBeforeTheFrame)
        {
            // No frame runs meanwhile, so the result waits for the main thread.
            Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 100, WebTest.Patience), "the body never arrived");
            Assert.False(request.IsDone);
            request.Dispose();
        }

        Assert.True(runner.RunRealtimeUntil(() => operation.IsDone, WebTest.Patience), "a disposed request never completed");
        // Three more frames give a second completion the chance to show up before the count is
        // checked.
        runner.Run(3);
        Assert.Equal(1, completions);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // The data is gone even in the case where all 100 bytes had arrived.
        Assert.Null(request.Data);
        // The server was left long before its 60 s stall ended: the transfer was cut, not waited out.
        var served = moment == DisposeMoment.BeforeSending ? 0 : 1;
        // The server may record the request a little after the client has finished, so the count
        // is polled instead of read once.
        Assert.True(runner.RunRealtimeUntil(() => _web.Files.CountRequests(name) == served, WebTest.Patience),
            $"the server saw {_web.Files.CountRequests(name)} finished requests");
    }

    [Fact]
    public void Many_requests_run_at_the_same_time()
    {
        // The gate answers only once all of them are waiting in it together.
        const int count = 20;
        // The path carries the group size and the index, so each answer can be matched with its
        // request. If fewer than 20 ran at once, the gate would stay shut and the wait below would
        // run out.
        var requests = Enumerable.Range(0, count).Select(i => WebRequest.Get($"{_web.Server.BaseUrl}gate/{count}/{i}")).ToArray();
        // Sending does not block, so all requests are started before the first frame runs.
        foreach (var r in requests) r.SendWebRequest();

        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => requests.All(r => r.IsDone), WebTest.Patience));

        for (var i = 0; i < count; i++)
        {
            Assert.Equal(WebRequestResult.Success, requests[i].Result);
            Assert.StartsWith($"gate {i} ", requests[i].Text);
            requests[i].Dispose();
        }
    }

    [Fact]
    public void Dispose_releases_the_download_buffer_unless_told_to_keep_the_handler()
    {
        _web.WriteFile("keep.txt", "keep"u8.ToArray());
        var released = WebTest.Run(WebRequest.Get(_web.FilesUrl + "keep.txt"));
        var kept = WebTest.Run(WebRequest.Get(_web.FilesUrl + "keep.txt"));
        // Must be set before Dispose, which reads it to decide whether the handler goes too. The
        // handler is then fetched while the request is still alive, so its text can be checked
        // afterwards.
        kept.DisposeDownloadHandlerOnDispose = false;
        var keptHandler = kept.DownloadHandler!;

        released.Dispose();
        kept.Dispose();

        Assert.Null(released.Data);
        Assert.Equal("", released.Text);
        Assert.Equal("keep", keptHandler.Text);
        // Disposing a finished request leaves its result alone, unlike disposing one under way,
        // which ends as a connection error.
        Assert.Equal(WebRequestResult.Success, released.Result);
    }

    [Fact]
    public void Release_of_the_buffer_keeps_the_result()
    {
        _web.WriteFile("rel.txt", "abc"u8.ToArray());
        using var request = WebTest.Run(WebRequest.Get(_web.FilesUrl + "rel.txt"));

        // Frees only the bytes. The count of 3 and the result do not depend on the buffer, so they
        // outlive it.
        request.DownloadHandler!.ReleaseBuffer();

        Assert.Null(request.Data);
        Assert.Equal("", request.Text);
        Assert.Equal(3, request.DownloadedBytes);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }
}
