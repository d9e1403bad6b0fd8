/*
 * Looks up the bridge class once, in the constructor, then passes each SDK call to it by method
 * name through NativeClasses. When the class is not found the field stays null for the object's
 * life, and the calls return null or false without trying again. An exception from the bridge is
 * logged and becomes that same null or false, so the return value alone does not tell a missing
 * bridge from a failed call.
 */
using Moonshell.Engine;

namespace VaskSDK;

/// <summary>
/// Carries calls to the SDK's bridge class through its static methods "invoke", "isSupport" and
/// "setCallbackDefault". The class is named by a build setting.
/// </summary>
public class VaskSDKClientAndroid : VaskClient
{
    private readonly string? _bridgeClass;

    public VaskSDKClientAndroid()
    {
        var className = VaskSdkSettings.BridgeClassName;
        if (NativeClasses.Exists(className))
        {
            // Set only after the lookup succeeded: the overrides and HasBridge take non-null to
            // mean the class exists.
            _bridgeClass = className;
            return;
        }
        VaskUtil.LogError("QOR加载瓦斯克Android报错，找不到类 " + className + "\n" + $"class {className} not found");
    }

    /// <summary>Whether the bridge class was found.</summary>
    public bool HasBridge => _bridgeClass is not null;

    public override string? invoke(string apiName, string jsonStr)
    {
        if (_bridgeClass is null) return null;
        try
        {
            return NativeClasses.CallStatic<string>(_bridgeClass, "invoke", apiName, jsonStr);
        }
        catch (Exception e)
        {
            VaskUtil.LogError("QOR调用瓦斯克 invoke(" + apiName + ",...) 报错:" + "\n" + e.Message);
            return null;
        }
    }

    public override bool isSupport(string apiName)
    {
        if (_bridgeClass is null) return false;
        try
        {
            return NativeClasses.CallStatic<bool>(_bridgeClass, "isSupport", apiName);
        }
        catch (Exception e)
        {
            VaskUtil.LogError("QOR调用瓦斯克 isSupport(" + apiName + ") 报错:" + "\n" + e.Message);
            return false;
        }
    }

    public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName)
    {
        if (_bridgeClass is null) return false;
        try
        {
            return NativeClasses.CallStatic<bool>(_bridgeClass, "setCallbackDefault", callbackFuncName, callbackObjectName);
        }
        catch (Exception e)
        {
            VaskUtil.LogError("QOR调用瓦斯克 setCallbackDefault 报错:" + "\n" + e.Message);
            return false;
        }
    }
}
