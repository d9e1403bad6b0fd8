/*
 * Checks how many reports go out when several threads log or report at once. The constructor
 * starts both recorders and the crash reporter, which turns engine log messages into reports.
 * OnThreads releases its threads together to provoke races in the budgets and the once-only
 * checks, and the tests then count the collected reports by code.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.log;

/// <summary>Budgets and "report once" rules with several threads reporting at once.</summary>
public class ReportRulesTests : ReportPeers
{
    public ReportRulesTests()
    {
        ApmReporter.Init();
        RecordMsg.Init();
        CrashReporter.Init("0a1b2c3d4e");
    }

    private static void OnThreads(int count, Action<int> work)
    {
        // The barrier holds the threads until the last one is ready, so their first calls collide
        // instead of running one after another.
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            work(i);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
    }

    private int CountOf(int code) => Collector.Reports.Count(r => r["code"] == code.ToString());

    [Fact]
    public void Engine_log_messages_are_reported_within_their_budgets()
    {
        OnThreads(8, i =>
        {
            // Eight threads times ten gives 80 messages of each kind, well over the budgets.
            // Warnings and plain lines must add nothing, so the total is 20 + 5 + 20 = 45.
            for (var n = 0; n < 10; n++)
            {
                Debug.LogError($"error {i}/{n}");
                Debug.LogAssertion($"assert {i}/{n}");
                Debug.LogException(new InvalidOperationException($"exception {i}/{n}"));
                Debug.LogWarning($"warning {i}/{n}");
                Debug.Log($"line {i}/{n}");
            }
        });
        AwaitReports();

        Assert.Equal(20, CountOf(RecordType.SystemError));
        Assert.Equal(5, CountOf(RecordType.SystemAssert));
        Assert.Equal(20, CountOf(RecordType.SystemException));
        Assert.Equal(45, Collector.Count);

        // The budgets are spent for the run: one more error is not reported.
        Debug.LogError("the 81st error");
        AwaitReports();
        Assert.Equal(45, Collector.Count);
    }

    [Fact]
    public void An_engine_message_is_reported_with_its_type_condition_and_stack()
    {
        Debug.LogError("texture atlas missing");
        AwaitReports();
        var report = Assert.Single(Collector.Reports);
        Assert.Equal("5001", report["code"]);
        Assert.StartsWith(":::Type:Error Cond:texture atlas missing Stack:", report["code_msg"]);
        // The stack must reach back to the caller of LogError, so this method's own name appears
        // in it.
        Assert.Contains(nameof(An_engine_message_is_reported_with_its_type_condition_and_stack), report["code_msg"]);
    }

    [Fact]
    public void The_same_text_is_reported_once_unless_repeat_is_asked()
    {
        OnThreads(8, _ =>
        {
            // Eight threads send the same texts at once. The check for a known text and its
            // recording must act as one step, or two threads could both pass; only the call with
            // repeat gets through eight times.
            RecordMsg.Error(RecordType.SocketSendException, "send failed");
            ApmReporter.Error("package list unreadable", MsgType.LoadLocalFileFail);
            RecordMsg.Exception(RecordType.SocketReceiveException, "at Receive()", "reset by peer");
            RecordMsg.Error(RecordType.EnterBgp, "1", repeat: true);
        });
        AwaitReports();

        Assert.Equal(1, CountOf(RecordType.SocketSendException));
        Assert.Equal(1, CountOf(MsgType.LoadLocalFileFail));
        var exception = Assert.Single(Collector.Reports, r => r["code"] == "4002");
        Assert.Equal(":::Message:reset by peer Stack:at Receive()", exception["code_msg"]);
        Assert.Equal(8, CountOf(RecordType.EnterBgp));
    }

    [Fact]
    public void A_failing_report_is_not_reported_again_through_the_log_hook()
    {
        // Nothing is expected to listen on port 1, so the connection fails.
        RecordMsg.reportUrl = "http://127.0.0.1:1/api/apm/" + Token;
        var started = ReportSender.StartedCount;

        RecordMsg.Error(RecordType.TestMsg, "endpoint down");
        AwaitReports();

        Assert.Contains(LoggedSnapshot(), l => l.Type == LogType.Exception && l.Text.Contains("report post failed"));
        // The failed post is itself logged as an exception, which the crash reporter's hook sees.
        // If it were reported, each failure would start another post without end; one start proves
        // that the hook leaves it out.
        Assert.Equal(started + 1, ReportSender.StartedCount);
    }
}
