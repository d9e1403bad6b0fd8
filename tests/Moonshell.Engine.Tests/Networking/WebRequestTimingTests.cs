/*
 * Pins down when a request counts as done: a worker may read the file at any time, but the result
 * appears only when the world steps a frame. One test steps the world by hand to see both sides of
 * that boundary, and another records frame numbers from inside a coroutine. The rest cover sending
 * twice and disposing early. All of them read one small temporary file that the constructor
 * writes.
 */
using System.Collections;
using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Tests.Networking;

public sealed class WebRequestTimingTests : IDisposable
{
    private readonly string _file;

    public WebRequestTimingTests()
    {
        WebTest.Fresh();
        _file = Path.Combine(Path.GetTempPath(), $"moonshell-timing-{Guid.NewGuid():N}.txt");
        // Five ASCII bytes, the count that the frame-boundary test waits for in DownloadedBytes.
        File.WriteAllText(_file, "ready");
    }

    public void Dispose() => File.Delete(_file);

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 stands for "not yet"; the test waits for ResumedFrame to leave it.
        /// </summary>
        public int SentFrame = -1, CompletedFrame = -1, ResumedFrame = -1;
        /// <summary>
        /// DoneInsideSend starts as true, so the test fails if Fetch never gets as far as setting
        /// it.
        /// </summary>
        public bool DoneInsideSend = true, DoneWhenResumed;
        public int CompletedThread;
        public string? Text;

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            var operation = request.SendWebRequest();
            DoneInsideSend = request.IsDone || operation.IsDone;
            SentFrame = Time.FrameCount;
            // Added after the send and still in time, since completion waits for a later frame.
            operation.Completed += _ =>
            {
                CompletedFrame = Time.FrameCount;
                CompletedThread = Environment.CurrentManagedThreadId;
            };
            yield return operation;
            ResumedFrame = Time.FrameCount;
            DoneWhenResumed = request.IsDone;
            // Read before the routine ends, because its using then disposes the request.
            Text = request.Text;
        }
    }

    [Fact]
    public void A_request_completes_only_at_a_frame_boundary_never_inside_the_call()
    {
        using var request = WebRequest.Get("file://" + _file);
        var operation = request.SendWebRequest();
        Assert.False(request.IsDone);

        // The worker may start late on a busy machine; once it has read the file it only has to hand it over.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 5, TimeSpan.FromSeconds(30)), "the file was never read");
        // Gives a request that completed without a frame ample time to show itself.
        Thread.Sleep(300);
        Assert.False(request.IsDone);
        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Null(request.Data);

        // One step is enough to hand over the bytes already read.
        World.Current.Step(0.016f);
        Assert.True(request.IsDone);
        Assert.True(operation.IsDone);
        Assert.Equal("ready", request.Text);
    }

    [Fact]
    public void A_routine_that_waits_resumes_in_the_frame_in_which_the_request_is_done()
    {
        var waiter = new GameObject("waiter", typeof(Waiter)).GetComponent<Waiter>()!;
        new HeadlessRunner().Run(1);

        waiter.StartCoroutine(waiter.Fetch("file://" + _file));

        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => waiter.ResumedFrame >= 0, WebTest.Patience));
        Assert.False(waiter.DoneInsideSend);
        Assert.True(waiter.DoneWhenResumed);
        Assert.True(waiter.CompletedFrame > waiter.SentFrame);
        // The handler and the waiting routine run in the same frame, so a routine loses no frame
        // after completion.
        Assert.Equal(waiter.CompletedFrame, waiter.ResumedFrame);
        Assert.Equal(World.Current.MainThreadId, waiter.CompletedThread);
        Assert.Equal("ready", waiter.Text);
    }

    [Fact]
    public void Sending_twice_gives_the_same_operation()
    {
        using var request = WebRequest.Get("file://" + _file);
        var first = request.SendWebRequest();

        Assert.Same(first, request.SendWebRequest());
        // Run sends a third time, which must not disturb the request under way.
        WebTest.Run(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void A_request_disposed_before_completion_still_completes_without_data()
    {
        var request = WebRequest.Get("file://" + _file);
        var operation = request.SendWebRequest();
        request.Dispose();

        // Disposing must not strand whoever waits on the operation: it still completes, with null
        // Data and an empty Text.
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => operation.IsDone, WebTest.Patience));
        Assert.Null(request.Data);
        Assert.Equal("", request.Text);
    }
}
