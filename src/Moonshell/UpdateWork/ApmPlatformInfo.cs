namespace Moonshell;

/// <summary>
/// What the SDK's device and platform records tell the reporter once the SDK has initialised:
/// device id, name and type, system version, network, operator and the product id (channel).
/// </summary>
public sealed class ApmPlatformInfo
{
    public string? deviceId;
    public string? deviceName;
    public string? deviceType;
    public string? osVersion;
    public string? networkName;
    public string? operatorName;
    public string? vaskpid;
}
