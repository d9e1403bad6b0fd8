/*
 * Gathers fault reports and log lines for tests to inspect: the constructor subscribes to two
 * static events and turns Log.IsGmShowLog on, and Dispose unsubscribes and turns it off. Handlers
 * and readers share one lock, since an event may be raised on another thread.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.net;

/// <summary>Collects the network fault reports and log lines written while it lives.</summary>
internal sealed class ReportLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(int Code, string Text)> _reports = new();
    private readonly List<string> _lines = new();

    public ReportLog()
    {
        NetReports.Reported += OnReport;
        Debug.LogMessageReceived += OnLog;
        Log.IsGmShowLog = true;
    }

    public IReadOnlyList<(int Code, string Text)> Reports
    {
        get
        {
            // A copy, so callers can enumerate it while further reports come in.
            lock (_gate) return _reports.ToList();
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToList();
        }
    }

    public IReadOnlyList<string> Of(int code) => Reports.Where(r => r.Code == code).Select(r => r.Text).ToList();

    public void Dispose()
    {
        NetReports.Reported -= OnReport;
        Debug.LogMessageReceived -= OnLog;
        // Sets the flag to false whatever it was before.
        Log.IsGmShowLog = false;
    }

    private void OnReport(int code, string text)
    {
        lock (_gate) _reports.Add((code, text));
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_gate) _lines.Add(text);
    }
}
