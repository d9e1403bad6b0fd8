namespace VaskSDK;

/// <summary>
/// The static SDK API over one client type: the client and its invoker are made on first use and live
/// for the run. Main thread only.
/// </summary>
public class VaskSDKApi<TClient> where TClient : VaskClient, new()
{
    private static VaskInvoker? _invoker;

    protected VaskSDKApi()
    {
    }

    internal static VaskInvoker Invoker => _invoker ??= new VaskInvoker(CreateClient());

    public static bool isSupport(string? apiName) => Invoker.isSupport(apiName);

    public static string? invoke(string? apiName) => Invoker.invoke(apiName, null, null);

    public static string? invoke(string? apiName, VaskParam? param) => Invoker.invoke(apiName, param, null);

    public static string? invoke(string? apiName, VaskBack? callback) => Invoker.invoke(apiName, null, callback);

    public static string? invoke(string? apiName, VaskParam? param, VaskBack? callback) => Invoker.invoke(apiName, param, callback);

    /// <summary>Registers where the native side delivers results: the callback's method name on the named object.</summary>
    public static bool setCallbackDefault(Action<string>? callbackFunc, string? callbackObjectName) =>
        Invoker.setCallbackDefault(callbackFunc?.Method.Name, callbackObjectName);

    public static void onCallbackDefault(string? jsonStr) => Invoker.onCallbackDefault(jsonStr);

    /// <summary>Forgets the client and invoker so the next use makes new ones (tests).</summary>
    internal static void ResetForTests() => _invoker = null;

    private static VaskClient CreateClient()
    {
        // The facade's client follows the build setting: the bridge class, or the in-process imitation.
        if (typeof(TClient) == typeof(VaskSDKClient) && VaskSdkSettings.UseEditorClient) return new VaskSDKClientEditor();
        return new TClient();
    }
}
