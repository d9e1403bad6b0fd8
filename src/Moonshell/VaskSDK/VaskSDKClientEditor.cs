/*
 * Serves SDK calls in-process: invoke finds the operation by name, wraps the JSON text in a
 * VaskParam, and Perform runs it by reflection. The return value is only the immediate one;
 * answers such as a login result go through the sink that setInvoker connects, and are dropped
 * until then.
 */
using System.Reflection;
using Moonshell.Engine;

namespace VaskSDK;

/// <summary>The client for running without the SDK: calls go to the in-process imitation.</summary>
public class VaskSDKClientEditor : VaskClient
{
    private readonly VaskSDKClientEditorImpl _impl;

    public VaskSDKClientEditor()
    {
        _impl = new VaskSDKClientEditorImpl();
    }

    public VaskSDKClientEditorImpl Impl => _impl;

    public void setInvoker(VaskInvoker invoker) => _impl.setInvoker(invoker);

    public override string? invoke(string apiName, string jsonStr)
    {
        var operation = VaskSDKClientEditorImpl.FindOperation(apiName);
        if (operation is null)
        {
            Debug.LogError("调用取消，瓦斯克SDK在Editor无 " + apiName + " 功能，需打Android/iOS包才有");
            return null;
        }
        return Perform(_impl, operation, new VaskParam(jsonStr));
    }

    public override bool isSupport(string apiName) => VaskSDKClientEditorImpl.FindOperation(apiName) is not null;

    public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName) => false;

    /// <summary>Runs one imitation operation; its failure is logged, never thrown to the caller.</summary>
    internal static string? Perform(VaskSDKClientEditorImpl impl, MethodInfo operation, VaskParam param)
    {
        try
        {
            // A void operation makes Invoke return null, so only the operations returning text
            // give the caller a value.
            return operation.Invoke(impl, new object[] { param })?.ToString();
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the operation threw; the inner exception is the one that shows
            // the real failure.
            Debug.LogException(e.InnerException ?? e);
            return null;
        }
    }
}
