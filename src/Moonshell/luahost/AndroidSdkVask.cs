using System.Globalization;
using Moonshell.Engine;
using VaskSDK;

namespace Moonshell;

/// <summary>
/// Calls methods of the current native activity by name. The activity is the static field
/// "currentActivity" of the player class named by the build settings, fetched once.
/// </summary>
public class AndroidSdkVask : BaseSdk<AndroidSdkVask>
{
    public object? platformAndroidObject;

    public void InitSDK()
    {
    }

    public void InitAndroidObject()
    {
        try
        {
            EnsureActivity();
        }
        catch (Exception e)
        {
            Log.Debug("InitAndroidObject # " + e);
        }
    }

    public void CallSDKFun(string? param)
    {
        Log.Debug("CallSDKFun param={0}", param);
        AndroidCall("CallAndroidFunc", new object?[] { param });
    }

    public void CallSpecialSDKFun(string? funcName, object?[]? param)
    {
        Log.Debug("CallSDKFun funcName={0},param={1}", funcName, GetParams(param));
        AndroidCall(funcName, param);
    }

    /// <summary>Calls the activity's method named <paramref name="className"/>; a failure is only logged.</summary>
    public void AndroidCall(string? className, object?[]? param)
    {
        try
        {
            EnsureActivity();
            if (string.IsNullOrEmpty(className)) throw new ArgumentException("no method name for the activity");
            NativeClasses.CallInstance(platformAndroidObject!, className, param ?? Array.Empty<object?>());
        }
        catch (Exception e)
        {
            Log.Debug("AndroidCall # " + e);
        }
    }

    public static string GetParams(object?[]? param)
    {
        if (param is null) return "";
        return string.Join(",", param.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
    }

    private void EnsureActivity()
    {
        platformAndroidObject ??= NativeClasses.GetStatic(NativeBridgeSettings.PlayerClassName, "currentActivity")
                                  ?? throw new InvalidOperationException(NativeBridgeSettings.PlayerClassName + ".currentActivity is none");
    }
}
