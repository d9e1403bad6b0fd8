using Moonshell.Engine;

namespace VaskSDK;

/// <summary>
/// The scene object the native SDK delivers its results to, by object name and method name.
/// Created once and kept across scene loads.
/// </summary>
public sealed class VaskCallbackHolder : Behaviour
{
    public const string ObjectNamePrefix = "VaskBackObj:";

    public static VaskCallbackHolder? Instance { get; private set; }

    public static void Init<T>()
    {
        // A holder of an abandoned world cannot receive anything; make a new one then.
        if (Instance is not null && !Instance.IsDestroyed) return;
        var go = new GameObject(ObjectNamePrefix + typeof(T).FullName, typeof(VaskCallbackHolder));
        var holder = go.GetComponent<VaskCallbackHolder>()!;
        DontDestroyOnLoad(go);
        VaskSDKApi<VaskSDKClient>.setCallbackDefault(holder.OnCallbackVask, go.Name);
        Instance = holder;
    }

    public void OnCallbackVask(string str) => VaskSDKApi<VaskSDKClient>.onCallbackDefault(str);

    internal static void ResetForTests() => Instance = null;
}
