/*
 * Shows that a report waiting for its answer does not hold up the frame loop: a behaviour reports
 * in its first frame, the collector withholds the answer, and a hundred more frames must still
 * run.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.log;

public class ReportNonBlockingTests : ReportPeers
{
    private sealed class Reporter : Behaviour
    {
        protected override void Update()
        {
            // Limits the behaviour to one report however many frames run.
            if (Time.FrameCount == 1) RecordMsg.Error(RecordType.DownLoadNetFileFail, "download stalled");
        }
    }

    [Fact]
    public void An_endpoint_that_never_answers_leaves_the_frame_loop_running()
    {
        ApmReporter.Init();
        RecordMsg.Init();
        Collector.Stall = true;
        new GameObject("reporter", typeof(Reporter));
        var runner = new HeadlessRunner();

        Assert.True(runner.RunRealtimeUntil(() => Collector.Count == 1, TimeSpan.FromSeconds(10)));
        var frame = Time.FrameCount;
        Assert.Equal(100, runner.Run(100));

        // A hundred frames later the post is still waiting for its answer.
        Assert.Equal(frame + 100, Time.FrameCount);
        Assert.Equal(1, ReportSender.PendingCount);
        // Without this the post stays pending and the wait below fails.
        Collector.ReleaseStalled();
        AwaitReports();
    }
}
