/*
 * Checks how a web request drives a custom download handler. A probe handler records which of its
 * two callbacks ran and on which thread; each test fetches a file from the local server through
 * Fetch and compares that record with the request's result. The worker callback comes first and
 * the completion callback follows on the main thread. An exception in the first prevents the
 * second, and an HTTP error status skips both.
 */
using Moonshell.DevServer.Update;
using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Tests.Networking;

public sealed class DownloadHandlerTests : IClassFixture<WebRequestHttpTests.ServerFixture>
{
    private readonly WebTestServer _web;

    public DownloadHandlerTests(WebRequestHttpTests.ServerFixture fixture)
    {
        _web = fixture.Web;
        // The server is shared by the tests of this class, so a fault injected by one would
        // otherwise still be there for the next.
        _web.Files.ClearFaults();
        WebTest.Fresh();
    }

    /// <summary>Accepts only bodies that start with "OK", the way a decoder refuses bad input.</summary>
    private sealed class CheckingHandler : DownloadHandler
    {
        public readonly List<string> Calls = new();
        public int WorkerThread, CompletedThread;
        public bool ThrowOnWorker;

        protected internal override void ProcessOnWorker(byte[] data)
        {
            lock (Calls) Calls.Add("worker");
            WorkerThread = Environment.CurrentManagedThreadId;
            if (ThrowOnWorker) throw new InvalidDataException("boom");
        }

        protected internal override void OnCompleted(byte[] data)
        {
            lock (Calls) Calls.Add("completed");
            CompletedThread = Environment.CurrentManagedThreadId;
            // The length is tested first, so a body of zero or one byte is refused without
            // indexing past its end. Setting Error is what turns the request's result into a data
            // processing error.
            if (data.Length < 2 || data[0] != 'O' || data[1] != 'K') Error = "not an OK body";
        }
    }

    private WebRequest Fetch(string name, CheckingHandler handler) =>
        WebTest.Run(new WebRequest(_web.FilesUrl + name, WebRequest.MethodGet, handler));

    [Fact]
    public void A_handler_runs_on_the_worker_then_on_the_main_thread()
    {
        _web.WriteFile("ok.bin", "OK data"u8.ToArray());
        var handler = new CheckingHandler();

        using var request = Fetch("ok.bin", handler);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(new[] { "worker", "completed" }, handler.Calls);
        Assert.NotEqual(World.Current.MainThreadId, handler.WorkerThread);
        Assert.Equal(World.Current.MainThreadId, handler.CompletedThread);
        Assert.True(handler.IsDone);
    }

    [Fact]
    public void A_handler_error_turns_the_result_into_a_data_processing_error()
    {
        _web.WriteFile("bad.bin", "garbage"u8.ToArray());

        using var request = Fetch("bad.bin", new CheckingHandler());

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("not an OK body", request.Error);
        // The transfer itself went well, so the status and the refused body stay readable.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("garbage", request.Text);
    }

    [Fact]
    public void A_handler_that_throws_is_a_data_processing_error_too()
    {
        _web.WriteFile("ok2.bin", "OK"u8.ToArray());
        var handler = new CheckingHandler { ThrowOnWorker = true };

        using var request = Fetch("ok2.bin", handler);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("Cannot process data: boom", request.Error);
        // The exception on the worker ended the processing, so the completion callback was not
        // reached.
        Assert.Equal(new[] { "worker" }, handler.Calls);
    }

    [Fact]
    public void An_error_response_keeps_its_body_but_is_not_processed()
    {
        // The content would pass the handler's check, which leaves the injected status as the
        // reason for the failure.
        _web.WriteFile("err.bin", "OK but refused"u8.ToArray());
        _web.Files.Inject("err.bin", new UpdateFault { Status = 500 });
        var handler = new CheckingHandler();

        using var request = Fetch("err.bin", handler);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("injected status 500", request.Text);
        Assert.Empty(handler.Calls);
    }
}
