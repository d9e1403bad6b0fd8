/*
 * Checks that log messages, unhandled exceptions and faults of unobserved tasks reach the
 * callbacks registered with CrashReporter. The constructor registers OnHook, which records text
 * and type under a lock, and the tests read a snapshot through Hooked. One test also follows an
 * exception on to the report that the Collector receives.
 */
using System.Runtime.CompilerServices;
using Moonshell.Engine;

namespace Moonshell.Tests.log;

public class CrashReporterTests : ReportPeers
{
    private readonly List<(string Text, LogType Type)> _hook = new();

    public CrashReporterTests()
    {
        CrashReporter.RegisterLogCallback(OnHook);
    }

    private void OnHook(string condition, string stack, LogType type)
    {
        // Messages logged on a worker thread call back on that thread, so the list is guarded here
        // and in Hooked.
        lock (_hook) _hook.Add((condition, type));
    }

    private (string Text, LogType Type)[] Hooked()
    {
        // Returns a copy, so a test can enumerate it while further messages come in.
        lock (_hook) return _hook.ToArray();
    }

    [Fact]
    public void Starting_takes_the_id_from_the_settings_and_captures_unhandled_exceptions()
    {
        BuildSettings.Set("crashReporter.appId", "0a1b2c3d4e");
        CrashReporter.Start();
        Assert.Equal("0a1b2c3d4e", CrashReporter.AppId);
        Assert.True(CrashReporter.IsCapturingUnhandledExceptions);
    }

    [Fact]
    public void Engine_messages_of_every_type_reach_the_log_hook_from_any_thread()
    {
        var worker = new Thread(() =>
        {
            Debug.LogError("from a worker");
            Debug.LogWarning("a warning");
        });
        worker.Start();
        // Joining first ensures that both worker messages have been logged before the list is
        // read.
        worker.Join();
        Debug.LogAssertion("on the main thread");

        var hooked = Hooked();
        Assert.Contains(("from a worker", LogType.Error), hooked);
        Assert.Contains(("a warning", LogType.Warning), hooked);
        Assert.Contains(("on the main thread", LogType.Assert), hooked);
    }

    [Fact]
    public void An_unhandled_exception_reaches_the_hook_and_is_reported()
    {
        ApmReporter.Init();
        RecordMsg.Init();
        CrashReporter.Start();

        // What the runtime raises when a thread dies of an exception (raising it for real ends the test host).
        CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("worker died"), false));

        Assert.Contains(("InvalidOperationException: worker died", LogType.Exception), Hooked());
        // The hook has been called by the time OnUnhandledException returns, but the report
        // arrives later and has to be awaited.
        AwaitReports();
        var report = Assert.Single(Collector.Reports);
        Assert.Equal("5003", report["code"]);
        Assert.StartsWith(":::Type:Exception Cond:InvalidOperationException: worker died Stack:", report["code_msg"]);
    }

    [Fact]
    public void A_faulted_task_nobody_observed_reaches_the_hook()
    {
        CrashReporter.Start();
        // A unique text tells this task from faulted tasks of other tests that the same collection
        // may finalize.
        var marker = "lost task " + Guid.NewGuid().ToString("N");
        DropFaultedTask(marker);

        // The runtime raises the unobserved exception only when the task is finalized, so
        // collection is forced, up to ten times, until the marker shows up.
        for (var i = 0; i < 10 && !Hooked().Any(h => h.Text.Contains(marker)); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Contains(Hooked(), h => h.Type == LogType.Exception && h.Text == "ApplicationException: " + marker);
    }

    /// <summary>
    /// Kept out of line so that no local in the test's own frame can keep the task alive through
    /// the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask(string message)
    {
        // Waiting on the handle lets the task finish without observing its exception. Wait() or
        // Result would mark it observed, and nothing would be raised.
        var task = Task.Run(() => throw new ApplicationException(message));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void A_throwing_callback_does_not_keep_the_others_from_their_message()
    {
        // The hook is registered again after the throwing callback. If it stayed first, it would
        // get the message even if the exception cut off the later ones.
        CrashReporter.UnregisterLogCallback(OnHook);
        CrashReporter.RegisterLogCallback((_, _, _) => throw new InvalidOperationException("bad callback"));
        CrashReporter.RegisterLogCallback(OnHook);

        Debug.LogError("still delivered");

        Assert.Contains(("still delivered", LogType.Error), Hooked());
    }
}
