using Moonshell.Engine;

namespace Moonshell.Backend.Tests;

/// <summary>
/// Every warning and error logged while it is open (from any thread), so a test can say that a
/// scene built and drew without one.
/// </summary>
internal sealed class LoggedProblems : IDisposable
{
    private readonly List<string> _messages = new();

    public LoggedProblems() => Debug.LogMessageReceived += OnLog;

    public void Dispose() => Debug.LogMessageReceived -= OnLog;

    /// <summary>Fails with every message caught, after <paramref name="what"/>, when there was one.</summary>
    public void AssertNone(string what)
    {
        lock (_messages) Assert.True(_messages.Count == 0, what + ": " + string.Join(" | ", _messages));
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type != LogType.Log) lock (_messages) _messages.Add(text);
    }
}
