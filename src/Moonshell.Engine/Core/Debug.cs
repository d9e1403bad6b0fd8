using System.Diagnostics;

namespace Moonshell.Engine;

/// <summary>
/// The engine console. Every message goes to the log hook (<see cref="LogMessageReceived"/>) on the
/// thread that wrote it, then to standard error unless the console is muted.
/// </summary>
public static class Debug
{
    private static readonly object ConsoleLock = new();

    /// <summary>(text, stack trace, type); raised on the writing thread, so handlers must be thread-safe.</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>Writes to the process console; tests and the headless server may switch it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", CallerStack());

    public static void LogAssertion(object? message) => Write(LogType.Assert, message?.ToString() ?? "Null", CallerStack());

    /// <summary>
    /// Takes exceptions that stand for a script's error (the scripting layer installs it) and reports
    /// them itself, with the script's call chain instead of the engine's stack; true when it did.
    /// </summary>
    public static Func<Exception, bool>? ScriptExceptionHandler { get; set; }

    public static void LogException(Exception exception)
    {
        if (ScriptExceptionHandler is { } handler)
        {
            try
            {
                if (handler(exception)) return;
            }
            catch
            {
                // A failing handler leaves the exception to the plain report below.
            }
        }
        var text = $"{exception.GetType().Name}: {exception.Message}";
        Write(LogType.Exception, text, exception.StackTrace ?? CallerStack());
    }

    public static void Assert(bool condition, string message = "assertion failed")
    {
        if (!condition) LogAssertion(message);
    }

    private static string CallerStack() => new StackTrace(2, false).ToString();

    private static void Write(LogType type, string text, string stack)
    {
        var hook = LogMessageReceived;
        if (hook is not null)
        {
            foreach (var d in hook.GetInvocationList())
            {
                try
                {
                    ((Action<string, string, LogType>)d)(text, stack, type);
                }
                catch
                {
                    // A failing log hook must never take the writer down with it.
                }
            }
        }
        if (!ConsoleEnabled) return;
        lock (ConsoleLock)
        {
            var line = type switch
            {
                LogType.Log => text,
                LogType.Warning => "warning: " + text,
                LogType.Error => "error: " + text,
                LogType.Assert => "assert: " + text,
                _ => "exception: " + text + Environment.NewLine + stack,
            };
            Console.Error.WriteLine(line);
        }
    }
}
