using Moonshell.Engine;
using VaskSDK;
using VaskSDK.Desktop;

namespace Moonshell.Tests.VaskSDK;

/// <summary>A fresh world and SDK state per test, with the engine log captured.</summary>
public abstract class SdkFixture : IDisposable
{
    protected readonly List<(string Text, LogType Type)> Logs = new();
    protected readonly World World;
    protected readonly ManualClock Clock = new();

    protected SdkFixture()
    {
        World = World.Reset(Clock);
        Debug.ConsoleEnabled = false;
        ResetSdk();
        Debug.LogMessageReceived += OnLog;
    }

    public virtual void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        ResetSdk();
    }

    protected IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    protected IEnumerable<string> Texts => Logs.Select(l => l.Text);

    protected static void ResetSdk()
    {
        FreshRun.Reset();
        VaskInvoker.ObserveOnInvoke = null;
        VaskInvoker.ObserveOnCallback = null;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Only this test's own lines: a worker left over from an earlier test may still be logging.
        if (!World.IsMainThread) return;
        lock (Logs) Logs.Add((text, type));
    }
}
