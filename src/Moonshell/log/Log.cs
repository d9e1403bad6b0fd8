using System.Globalization;
using Moonshell.Engine;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// The shell's log. <see cref="Debug(string, object[])"/> lines go to the console and, while logging is
/// on, to a daily file "yyyyMMdd.txt" under the data folder's "log" (seven days kept, 10 MiB a day).
/// The other levels go to the console only.
/// </summary>
public static class Log
{
    private const int TRACE = 5;
    private const int DEBUG = 6;
    private const int INFO = 7;
    private const int WARN = 8;
    private const int RECORD = 9;
    private const int EXCEPTION = 10;
    private const int ERROR = 11;

    public static int LogLevel = TRACE;
    public static bool IsGmShowLog;

    private static int LOG_FILE_COUNT = 7;
    private static long LOG_FILE_MAXSIZE = 10485760;
    private static string? LOG_DIR;
    private static DateTime logFileDate = DateTime.MinValue;
    private static StreamWriter? logFileStream;

    // Worker threads (socket completions, report sends) log too; one lock keeps file and state consistent.
    private static readonly object Gate = new();

    private static bool IsShowLog => GameDefine.isShowLog;

    /// <summary>Local time source; tests move it across midnight.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    public static void Debug(string message, params object?[] args)
    {
        string line;
        lock (Gate)
        {
            var show = IsShowLog;
            OpenLogFileStream();
            if (!show && !IsGmShowLog && logFileStream is null) return;
            var text = args is { Length: > 0 } ? SafeFormat(message ?? "", args) : message ?? "";
            line = Now().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "\t#" + text.TrimEnd();
            WriteToFile(line);
        }
        // The console raises the engine's log hook; running it outside the lock keeps a hook that
        // takes its own lock (the fault reporter) from ever waiting on a thread that waits on us.
        EngineDebug.Log(line);
    }

    public static void Debug(object? obj) => Debug(obj?.ToString() ?? "", Array.Empty<object?>());

    public static void Warn(object? message)
    {
        if (!IsShowLog && !IsGmShowLog) return;
        EngineDebug.LogWarning(Stamp(message));
    }

    public static void Record(object? message)
    {
        if (LogLevel > RECORD) return;
        EngineDebug.Log(Stamp(message));
    }

    public static void Exception(Exception? exception)
    {
        if (LogLevel > EXCEPTION || exception is null) return;
        EngineDebug.LogException(exception);
    }

    public static void Error(object? message)
    {
        if (LogLevel > ERROR) return;
        EngineDebug.LogError(message?.ToString() ?? "");
    }

    /// <summary>Closes the day's file and forgets the folder (tests, data folder changes).</summary>
    public static void ResetForTests(int fileCount = 7, long maxSize = 10485760)
    {
        lock (Gate)
        {
            logFileStream?.Dispose();
            logFileStream = null;
            logFileDate = DateTime.MinValue;
            LOG_DIR = null;
            LOG_FILE_COUNT = fileCount;
            LOG_FILE_MAXSIZE = maxSize;
            IsGmShowLog = false;
            LogLevel = TRACE;
            Now = () => DateTime.Now;
        }
    }

    /// <summary>The folder the daily files go to.</summary>
    public static string LogDirectory => LOG_DIR ?? Path.Combine(Application.PersistentDataPath, "log");

    private static string Stamp(object? message) =>
        Now().ToString(CultureInfo.CurrentCulture) + "\t\t\t\t#" + (message?.ToString() ?? "");

    private static string SafeFormat(string message, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, message, args);
        }
        catch (FormatException)
        {
            // A bad format text still gets logged rather than lost.
            return message + " " + string.Join(" ", args);
        }
    }

    private static void WriteToFile(string line)
    {
        if (logFileStream is null) return;
        try
        {
            if (logFileStream.BaseStream.Length >= LOG_FILE_MAXSIZE) return;
            logFileStream.WriteLine(line);
            logFileStream.Flush();
        }
        catch (IOException)
        {
            // The console already has the line.
        }
    }

    private static bool OpenLogFileStream()
    {
        if (!GameDefine.isShowLog) return false;
        LOG_DIR ??= Path.Combine(Application.PersistentDataPath, "log");
        if (LOG_FILE_COUNT < 1) return false;
        var today = Now().Date;
        if (today == logFileDate && logFileStream is not null) return true;
        logFileStream?.Dispose();
        logFileStream = null;
        logFileDate = today;
        try
        {
            Directory.CreateDirectory(LOG_DIR);
            var path = Path.Combine(LOG_DIR, today.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt");
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            logFileStream = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logFileStream = null;
        }
        Prune(today);
        return logFileStream is not null;
    }

    private static void Prune(DateTime today)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < LOG_FILE_COUNT; i++)
            keep.Add(today.AddDays(-i).ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        string[] files;
        try
        {
            files = Directory.GetFiles(LOG_DIR!, "20*.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            if (keep.Contains(Path.GetFileNameWithoutExtension(file))) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Skip files that cannot be deleted; the next one may.
            }
        }
    }
}
