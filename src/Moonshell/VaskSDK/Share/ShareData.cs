namespace VaskSDK.Share;

/// <summary>What a share produced: links, QR data, icon and texts.</summary>
public class ShareData : VaskParam
{
    public ShareData()
    {
    }

    public ShareData(string? jsonStr) : base(jsonStr)
    {
    }

    public string? url { get; set; }

    public string? qrdata { get; set; }

    public string? qrcode { get; set; }

    public string? fullurl { get; set; }

    public string? iconurl { get; set; }

    public string? title { get; set; }

    public string? desc { get; set; }
}
