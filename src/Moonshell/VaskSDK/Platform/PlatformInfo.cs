namespace VaskSDK.Platform;

/// <summary>The SDK's platform record: game id, product id (the report channel), product tag and channels.</summary>
public class PlatformInfo : VaskParam
{
    public PlatformInfo()
    {
    }

    public PlatformInfo(string? jsonStr) : base(jsonStr)
    {
    }

    public string? vaskgid { get; set; }

    public string? vaskpid { get; set; }

    public string? vaskpidraw { get; set; }

    public string? vaskptag { get; set; }

    public string? vaskptagraw { get; set; }

    public string? channelVask { get; set; }

    public string? channelSY { get; set; }
}
