using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Moonshell.Backend.Tests;

/// <summary>
/// The one thread every window test runs on. The window is opened once and kept: GL drivers under
/// Xvfb have crashed when a process opened its window again, and a GL context belongs to the
/// thread that made it, while the test runner hands each test to any pool thread.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Thread Worker = StartWorker();

    public static bool IsCurrent => Thread.CurrentThread == Worker;

    /// <summary>Runs <paramref name="body"/> on the window thread and rethrows what it threw.</summary>
    public static void Run(Action body)
    {
        if (IsCurrent)
        {
            body();
            return;
        }
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    private static Thread StartWorker()
    {
        var t = new Thread(() =>
        {
            foreach (var work in Work.GetConsumingEnumerable()) work();
        })
        { IsBackground = true, Name = "window tests" };
        t.Start();
        return t;
    }
}
