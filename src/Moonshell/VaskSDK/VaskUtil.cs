/*
 * Shows toasts through the SDK's "toast" call and writes SDK errors to the engine log under a
 * common prefix.
 */
using Moonshell.Engine;

namespace VaskSDK;

public static class VaskUtil
{
    public static void Toast(string? msg)
    {
        var param = new VaskParam();
        param.put("content", msg);
        VaskSDKApi<VaskSDKClient>.invoke("toast", param);
    }

    public static void LogError(string? str) => Debug.LogError("vasksdk-qor: " + str);
}
