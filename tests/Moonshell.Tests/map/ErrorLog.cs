/*
 * Subscribes to the static Debug.LogMessageReceived event when created and unsubscribes in
 * Dispose, so hold it in a using declaration; otherwise it keeps collecting messages from later
 * tests.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.map;

/// <summary>Collects the error lines written while it is alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly List<string> _errors = new();

    public ErrorLog()
    {
        Debug.ConsoleEnabled = false;
        Debug.LogMessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Errors => _errors;

    private void OnMessage(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) lock (_errors) _errors.Add(text);
    }

    public void Dispose() => Debug.LogMessageReceived -= OnMessage;
}
