using VaskSDK.Platform;

namespace VaskSDK;

/// <summary>The SDK's platform and device records, and small parameter helpers for the scripts.</summary>
public static class PlatformUtil
{
    public static PlatformInfo GetPlatformInfo() => new(VaskSDKApi<VaskSDKClient>.invoke("getPlatformInfo"));

    public static DeviceInfo GetDeviceInfo() => new(VaskSDKApi<VaskSDKClient>.invoke("getDeviceInfo"));

    public static VaskParam GetVaskParam(string? dataStr) => new(dataStr);

    public static void SetParam(VaskParam data, string key, string? value) => data[key] = value;
}
