/*
 * Copies chosen fields of the device and platform records from PlatformUtil into one new
 * ApmPlatformInfo on each call, and keeps no state or cached copy between calls.
 */
using Moonshell;

namespace VaskSDK;

/// <summary>The fault reporter's view of the SDK's device and platform records.</summary>
public static class ApmPlatformSource
{
    /// <summary>
    /// The return type allows null, though this body itself returns a new object.
    /// </summary>
    public static ApmPlatformInfo? Read()
    {
        var device = PlatformUtil.GetDeviceInfo();
        var platform = PlatformUtil.GetPlatformInfo();
        return new ApmPlatformInfo
        {
            deviceId = device.deviceId,
            deviceName = device.deviceName,
            deviceType = device.deviceType,
            osVersion = device.osVersion,
            networkName = device.networkName,
            operatorName = device.operatorName,
            vaskpid = platform.vaskpid,
        };
    }
}
