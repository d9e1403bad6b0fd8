using Moonshell.Engine;

namespace VaskSDK.Desktop;

/// <summary>
/// The SDK's bridge class on the desktop, reached by name like the platform one: "invoke", "isSupport"
/// and "setCallbackDefault". It answers like the imitation, but the way the platform SDK does: each
/// result is a JSON text sent to the registered object and method, delivered on the main thread in a
/// later frame.
/// </summary>
public static class DesktopVaskBridge
{
    private static readonly object Gate = new();
    private static VaskSDKClientEditorImpl _impl = new(Deliver);
    private static string? _callbackObjectName;
    private static string? _callbackFuncName;

    public static string? invoke(string apiName, string jsonStr)
    {
        var operation = VaskSDKClientEditorImpl.FindOperation(apiName);
        if (operation is null)
        {
            Debug.Log("desktop SDK: no operation " + apiName + ", call ignored");
            return null;
        }
        var param = new VaskParam(jsonStr);
        // Results echo the API they answer, as the platform SDK's do.
        if (string.IsNullOrEmpty(param.get(VaskParam.KEY_API))) param.put(VaskParam.KEY_API, apiName);
        VaskSDKClientEditorImpl impl;
        lock (Gate) impl = _impl;
        return VaskSDKClientEditor.Perform(impl, operation, param);
    }

    public static bool isSupport(string apiName) => VaskSDKClientEditorImpl.FindOperation(apiName) is not null;

    public static bool setCallbackDefault(string callbackFuncName, string callbackObjectName)
    {
        if (string.IsNullOrEmpty(callbackFuncName) || string.IsNullOrEmpty(callbackObjectName)) return false;
        lock (Gate)
        {
            _callbackFuncName = callbackFuncName;
            _callbackObjectName = callbackObjectName;
        }
        return true;
    }

    private static void Deliver(string resultJson)
    {
        string? objectName, funcName;
        lock (Gate)
        {
            objectName = _callbackObjectName;
            funcName = _callbackFuncName;
        }
        if (objectName is null || funcName is null)
        {
            Debug.LogWarning("desktop SDK: no result receiver set (setCallbackDefault), result dropped");
            return;
        }
        NativeMessages.Send(objectName, funcName, resultJson);
    }

    /// <summary>A fresh imitation and no receiver (tests).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _impl = new VaskSDKClientEditorImpl(Deliver);
            _callbackFuncName = null;
            _callbackObjectName = null;
        }
    }
}
