using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// The client's crash reporter: hands every engine log message (text, stack trace, type) to the
/// registered log callbacks, and turns unhandled exceptions of the main thread and of worker threads
/// into exception log messages, so they reach the same callbacks and the fault reports.
/// </summary>
public static class CrashReporter
{
    private static readonly object Gate = new();
    private static readonly List<Action<string, string, LogType>> Callbacks = new();
    private static bool _hooked;
    private static bool _capturing;

    /// <summary>The application id the reporter was started with.</summary>
    public static string AppId { get; private set; } = "";

    public static bool IsInitialized { get; private set; }

    public static bool IsCapturingUnhandledExceptions
    {
        get
        {
            lock (Gate) return _capturing;
        }
    }

    /// <summary>Starts the reporter with the configured application id and captures unhandled exceptions.</summary>
    public static void Start()
    {
        Init(ReportSettings.CrashReporterAppId);
        EnableExceptionHandler(true);
    }

    public static void Init(string appId)
    {
        lock (Gate)
        {
            AppId = appId ?? "";
            IsInitialized = true;
            HookEngineLog();
        }
    }

    /// <summary>Switches the capture of unhandled exceptions (any thread) and of unobserved task faults.</summary>
    public static void EnableExceptionHandler(bool enabled)
    {
        lock (Gate)
        {
            if (enabled == _capturing) return;
            _capturing = enabled;
            if (enabled)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            }
            else
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            }
        }
    }

    /// <summary>Adds a log callback; it is called on the thread that wrote the message.</summary>
    public static void RegisterLogCallback(Action<string, string, LogType> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (Gate)
        {
            Callbacks.Add(callback);
            HookEngineLog();
        }
    }

    public static void UnregisterLogCallback(Action<string, string, LogType> callback)
    {
        lock (Gate) Callbacks.Remove(callback);
    }

    private static void HookEngineLog()
    {
        if (_hooked) return;
        _hooked = true;
        Debug.LogMessageReceived += OnEngineLog;
    }

    private static void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        // A report's own failure lines are not reported again: an unreachable endpoint would
        // otherwise spend the whole budget on reports about reports.
        if (ReportSender.IsReportWorker) return;
        Action<string, string, LogType>[] callbacks;
        lock (Gate)
        {
            if (Callbacks.Count == 0) return;
            callbacks = Callbacks.ToArray();
        }
        foreach (var callback in callbacks)
        {
            try
            {
                callback(condition, stackTrace, type);
            }
            catch (Exception e)
            {
                // Never through Debug: that would call us again.
                try
                {
                    Console.Error.WriteLine("crash reporter: a log callback failed: " + e.Message);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new Exception("unhandled: " + e.ExceptionObject);
        Debug.LogException(exception);
        // The process ends after this handler: give the report just started a moment to leave.
        if (e.IsTerminating) ReportSender.WaitForPending(TimeSpan.FromSeconds(3));
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        foreach (var inner in e.Exception.Flatten().InnerExceptions) Debug.LogException(inner);
    }

    /// <summary>Drops the callbacks and the capture (tests).</summary>
    internal static void ResetForTests()
    {
        EnableExceptionHandler(false);
        lock (Gate)
        {
            Callbacks.Clear();
            AppId = "";
            IsInitialized = false;
        }
    }
}
