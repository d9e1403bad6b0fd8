/*
 * Sends tracking entries and the debug switch to the SDK, with code and flag turned into text
 * parameters.
 */
using System.Globalization;

namespace VaskSDK;

/// <summary>The SDK's tracking log.</summary>
public static class TLog
{
    /// <summary>
    /// Sends an empty value, not null, and asks for no answer.
    /// </summary>
    public static void SendLog(int code) => SendLog(code, "", null);

    public static void SendLog(int code, string? value, VaskBack? back)
    {
        var param = new VaskParam();
        param.put("code", code.ToString(CultureInfo.InvariantCulture));
        param.put("value", value);
        VaskSDK.invoke("tlog", param, back);
    }

    /// <summary>
    /// The flag travels as the text "True" or "False".
    /// </summary>
    public static void SetDebug(bool isDebug)
    {
        var param = new VaskParam();
        param.put("debug", isDebug ? "True" : "False");
        _ = VaskSDK.invoke("tlogSetDebug", param);
    }
}
