using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Start-up fault reports: learns the device data, marks the first run on a device and reports the
/// start-up faults (<see cref="MsgType"/> codes) through the shared <see cref="ReportSender"/>.
/// </summary>
public static class ApmReporter
{
    /// <summary>Player-preferences key marking that the game has run on this device before.</summary>
    public const string NewDeviceTag = "NewDeviceTag";

    public static bool IsNewDevice;

    /// <summary>The report endpoint; nothing is sent while it is empty.</summary>
    public static string Record_Url = "";

    public static string device = "";
    public static string did = "";
    public static string game_version = "";
    public static string os = "";
    public static string os_version = "";
    public static string device_name = "";
    public static string Nm = "";
    public static string Mno = "";
    public static string channel = "";
    public static string geo = "";

    private static readonly HashSet<string> sentMessages = new(StringComparer.Ordinal);

    /// <summary>The SDK's device and platform records, once it has answered its initialisation.</summary>
    public static Func<ApmPlatformInfo?> PlatformInfoSource { get; set; } = () => null;

    public static void Init()
    {
        var isNew = PlayerPrefs.GetInt(NewDeviceTag) < 1;
        if (isNew) PlayerPrefs.SetInt(NewDeviceTag, 1);
        var deviceId = SystemInfo.DeviceUniqueIdentifier ?? "";
        lock (ReportSender.HandOverLock)
        {
            if (isNew) IsNewDevice = true;
            device = "android";
            Record_Url = ReportSettings.RecordUrl;
            did = deviceId;
            ReadSystemInfo();
        }
    }

    /// <summary>Takes the device and channel data from the SDK's records.</summary>
    public static void SetPlatformInfo()
    {
        ApmPlatformInfo? info;
        try
        {
            info = PlatformInfoSource();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            info = null;
        }
        if (info is null)
        {
            FirstUtil.WriteLog("[apm] the SDK gave no device record; keeping the engine's device data");
            return;
        }
        lock (ReportSender.HandOverLock)
        {
            did = info.deviceId ?? "";
            device_name = info.deviceName ?? "";
            os = info.deviceType ?? "";
            os_version = info.osVersion ?? "";
            Nm = info.networkName ?? "";
            Mno = info.operatorName ?? "";
            channel = info.vaskpid ?? "";
        }
    }

    public static void SetIosDeviceInfo(string uuid, string dName, string dType)
    {
        lock (ReportSender.HandOverLock)
        {
            did = uuid ?? "";
            device_name = dName ?? "";
            os = dType ?? "";
        }
    }

    /// <summary>A milestone, reported only in the first run on a device.</summary>
    public static void Record(int type, string recordMsg)
    {
        if (!IsNewDevice) return;
        if (Send(type, recordMsg)) FirstUtil.WriteLog(recordMsg ?? "");
    }

    /// <summary>A start-up fault; each text is reported once per run, an empty one never.</summary>
    public static void Error(string recordMsg, int msgType)
    {
        if (string.IsNullOrEmpty(recordMsg)) return;
        bool sent;
        lock (ReportSender.HandOverLock)
        {
            if (!sentMessages.Add(recordMsg)) return;
            sent = Send(msgType, recordMsg);
        }
        if (sent) FirstUtil.WriteLog(recordMsg);
    }

    private static bool Send(int type, string? text)
    {
        lock (ReportSender.HandOverLock)
        {
            if (string.IsNullOrEmpty(Record_Url)) return false;
            var s = ReportSender.Inst;
            s.apiUrl = Record_Url;
            s.code = type;
            s.server_id = 0;
            s.uid = "0";
            s.code_msg = text ?? "";
            s.did = did;
            s.device = device;
            s.device_name = device_name;
            s.game_version = game_version;
            s.os = os;
            s.os_version = os_version;
            s.Mno = Mno;
            s.Nm = Nm;
            s.channel = channel;
            s.geo = geo;
            s.f_code = MsgType.ApmDnsFail;
            s.Run();
            return true;
        }
    }

    private static void ReadSystemInfo()
    {
        os = SystemInfo.OperatingSystem ?? "";
        os_version = os;
        device_name = SystemInfo.DeviceModel ?? "";
        var pieces = os.Split(' ');
        if (pieces.Length > 2)
        {
            os = pieces[0].Replace("iPhone", "iOS", StringComparison.Ordinal);
            os_version = pieces[2].Replace(" ", "", StringComparison.Ordinal);
        }
        Nm = Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork ? "WIFI" : "CarrierData";
    }

    /// <summary>Back to the state before <see cref="Init"/> (tests).</summary>
    internal static void ResetForTests()
    {
        lock (ReportSender.HandOverLock)
        {
            IsNewDevice = false;
            Record_Url = "";
            device = did = game_version = os = os_version = device_name = Nm = Mno = channel = geo = "";
            sentMessages.Clear();
            PlatformInfoSource = () => null;
        }
    }
}
