namespace VaskSDK;

/// <summary>
/// The SDK facade of the scripts and the start-up: the first call makes the object that receives the
/// SDK's results, then everything goes to the invoker.
/// </summary>
public class VaskSDK : VaskSDKApi<VaskSDKClient>
{
    public const string VERSION_VaskSDK = "3.1.6.7";

    private VaskSDK()
    {
    }

    public static new string? invoke(string? apiName) => invoke(apiName, null, null);

    public static new string? invoke(string? apiName, VaskParam? param) => invoke(apiName, param, null);

    public static new string? invoke(string? apiName, VaskBack? callback) => invoke(apiName, null, callback);

    public static new string? invoke(string? apiName, VaskParam? param, VaskBack? callback)
    {
        VaskCallbackHolder.Init<VaskSDKClient>();
        return VaskSDKApi<VaskSDKClient>.invoke(apiName, param, callback);
    }

    public static new bool isSupport(string? apiName)
    {
        VaskCallbackHolder.Init<VaskSDKClient>();
        return VaskSDKApi<VaskSDKClient>.isSupport(apiName);
    }
}
