/*
 * Holds the answer of the "getDeviceInfo" call: PlatformUtil.GetDeviceInfo hands the returned JSON
 * text to the constructor, which passes it to the base class. Each value is nullable text, so
 * readers must allow for null.
 */
namespace VaskSDK.Platform;

/// <summary>The SDK's device record.</summary>
public class DeviceInfo : VaskParam
{
    public DeviceInfo()
    {
    }

    public DeviceInfo(string? jsonStr) : base(jsonStr)
    {
    }

    public string? deviceId { get; set; }

    public string? deviceName { get; set; }

    public string? deviceType { get; set; }

    public string? appVersion { get; set; }

    public string? sdkVersion { get; set; }

    public string? osVersion { get; set; }

    public string? networkName { get; set; }

    public string? operatorName { get; set; }

    public string? packageName { get; set; }
}
