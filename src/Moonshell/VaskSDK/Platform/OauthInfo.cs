namespace VaskSDK.Platform;

/// <summary>The server's login verification answer, handed back to the SDK as it came.</summary>
public class OauthInfo : VaskParam
{
    public OauthInfo()
    {
    }

    public OauthInfo(string? jsonStr) : base(jsonStr)
    {
    }

    public int code { get; set; }

    public string? msg { get; set; }

    public VaskUser? content { get; set; }

    public bool isOauthSucc() => code == 1 && content is not null && content.IsAvail();
}
