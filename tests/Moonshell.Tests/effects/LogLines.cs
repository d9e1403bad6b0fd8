/*
 * Gathers log messages of a chosen type by listening to the engine's static log event from
 * construction until Dispose, so its owner must dispose it or it goes on collecting during later
 * tests.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.effects;

/// <summary>Collects the console lines of one type while a test runs.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly LogType _type;

    public LogLines(LogType type)
    {
        _type = type;
        Debug.LogMessageReceived += OnLog;
    }

    public List<string> Lines { get; } = new();

    /// <summary>
    /// Counts lines that contain the fragment, not its occurrences within them.
    /// </summary>
    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Debug.LogMessageReceived -= OnLog;

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == _type) lock (Lines) Lines.Add(text);
    }
}
