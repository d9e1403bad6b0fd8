using System.Globalization;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Fault and milestone reports of the running game (<see cref="RecordType"/> codes), including the
/// engine's error, assertion and exception log messages within a budget per run. Called from the main
/// thread, from network worker threads and from the log hook.
/// </summary>
public static class RecordMsg
{
    public static bool IsNewDevice;
    public static bool IsNewAccount;
    public static bool IsNewRole;
    public static string suid = "0";
    public static int selectServerId;
    public static string roleName = "";

    public static string reportUrl = "";
    public static string gameVersion = "";
    public static string device = "";
    public static string did = "";
    public static string os = "";
    public static string os_version = "";
    public static string device_name = "";
    public static string Nm = "";
    public static string Mno = "";
    public static string channel = "";
    public static string geo = "";

    private static readonly HashSet<string> sentMessages = new(StringComparer.Ordinal);
    private static readonly Dictionary<LogType, int> logBudget = NewBudget();

    public static void Init()
    {
        lock (ReportSender.HandOverLock)
        {
            reportUrl = ApmReporter.Record_Url;
            gameVersion = ApmReporter.game_version;
            IsNewDevice = ApmReporter.IsNewDevice;
            device = ApmReporter.device;
            did = ApmReporter.did;
            os = ApmReporter.os;
            os_version = ApmReporter.os_version;
            device_name = ApmReporter.device_name;
            Nm = ApmReporter.Nm;
            Mno = ApmReporter.Mno;
            channel = ApmReporter.channel;
            geo = ApmReporter.geo;
        }
        // Registered once even if set up again: a second registration would spend the budgets twice.
        CrashReporter.UnregisterLogCallback(OnLogCallback);
        CrashReporter.RegisterLogCallback(OnLogCallback);
    }

    /// <summary>Reported only in the first run on a device.</summary>
    public static void Record(int type, string recordMsg)
    {
        if (IsNewDevice) SendAndLog(type, recordMsg);
    }

    /// <summary>Reported only for a new account.</summary>
    public static void Record1(int type, string recordMsg)
    {
        if (IsNewAccount) SendAndLog(type, recordMsg);
    }

    /// <summary>Reported only for a new role.</summary>
    public static void Record2(int type, string recordMsg)
    {
        if (IsNewRole) SendAndLog(type, recordMsg);
    }

    /// <summary>A fault; a text already reported is dropped unless <paramref name="repeat"/> is true.</summary>
    public static void Error(int type, string recordMsg, bool repeat = false)
    {
        if (TryError(type, recordMsg, repeat)) Log.Debug(recordMsg);
    }

    public static void Exception(int type, string stackTrace, string msg) =>
        Error(type, string.Format(CultureInfo.InvariantCulture, "Message:{0} Stack:{1}", msg, stackTrace), false);

    /// <summary>The crash reporter's log hook: engine errors, assertions and exceptions within their budgets.</summary>
    public static void OnLogCallback(string condition, string stackTrace, LogType logType)
    {
        string text;
        bool sent;
        lock (ReportSender.HandOverLock)
        {
            if (!logBudget.TryGetValue(logType, out var left) || left <= 0) return;
            logBudget[logType] = left - 1;
            var code = logType switch
            {
                LogType.Error => RecordType.SystemError,
                LogType.Assert => RecordType.SystemAssert,
                LogType.Exception => RecordType.SystemException,
                _ => 0,
            };
            if (code == 0) return;
            text = string.Format(CultureInfo.InvariantCulture, "Type:{0} Cond:{1} Stack:{2}", logType, condition, stackTrace);
            sent = TryError(code, text, false);
        }
        if (sent) Log.Debug(text);
    }

    private static bool TryError(int type, string recordMsg, bool repeat)
    {
        if (string.IsNullOrEmpty(recordMsg)) return false;
        lock (ReportSender.HandOverLock)
        {
            if (!sentMessages.Add(recordMsg) && !repeat) return false;
            return Send(type, recordMsg);
        }
    }

    private static void SendAndLog(int type, string recordMsg)
    {
        if (Send(type, recordMsg)) Log.Debug(recordMsg ?? "");
    }

    private static bool Send(int type, string? text)
    {
        lock (ReportSender.HandOverLock)
        {
            if (string.IsNullOrEmpty(reportUrl)) return false;
            var s = ReportSender.Inst;
            s.apiUrl = reportUrl;
            s.code = type;
            s.server_id = selectServerId;
            s.uid = suid ?? "";
            s.code_msg = (roleName ?? "") + ":::" + (text ?? "");
            s.did = did;
            s.device = device;
            s.device_name = device_name;
            s.game_version = gameVersion;
            s.os = os;
            s.os_version = os_version;
            s.Mno = Mno;
            s.Nm = Nm;
            s.channel = channel;
            s.geo = geo;
            s.f_code = RecordType.ApmDnsFail;
            s.Run();
            return true;
        }
    }

    private static Dictionary<LogType, int> NewBudget() => new()
    {
        [LogType.Error] = 20,
        [LogType.Assert] = 5,
        [LogType.Warning] = 0,
        [LogType.Log] = 0,
        [LogType.Exception] = 20,
    };

    /// <summary>Back to the state before <see cref="Init"/>, budgets full (tests).</summary>
    internal static void ResetForTests()
    {
        CrashReporter.UnregisterLogCallback(OnLogCallback);
        lock (ReportSender.HandOverLock)
        {
            IsNewDevice = IsNewAccount = IsNewRole = false;
            suid = "0";
            selectServerId = 0;
            roleName = "";
            reportUrl = gameVersion = device = did = os = os_version = device_name = Nm = Mno = channel = geo = "";
            sentMessages.Clear();
            foreach (var (type, budget) in NewBudget()) logBudget[type] = budget;
        }
    }
}
