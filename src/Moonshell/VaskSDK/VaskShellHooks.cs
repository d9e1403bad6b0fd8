using Moonshell;

namespace VaskSDK;

/// <summary>Connects the start-up and the fault reporter to the SDK bridge; the start-up calls it first thing.</summary>
public static class VaskShellHooks
{
    public static void Install()
    {
        FirstUtil.ReleaseSdk = SdkRelease.Request;
        ApmReporter.PlatformInfoSource = ApmPlatformSource.Read;
    }
}
