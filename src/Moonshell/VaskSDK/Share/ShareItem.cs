/*
 * Carries one share request, with shareType holding one of the ShareType texts. ShareFactory
 * leaves imageUrl, uid, roleId, roleName and serverId null, so a caller that wants them sent sets
 * them afterwards.
 */
namespace VaskSDK.Share;

/// <summary>A share request.</summary>
public class ShareItem : VaskParam
{
    public ShareItem()
    {
    }

    public ShareItem(string? jsonStr) : base(jsonStr)
    {
    }

    public string? shareType { get; set; }

    public string? title { get; set; }

    public string? desc { get; set; }

    public string? link { get; set; }

    public string? imagePath { get; set; }

    public string? imageUrl { get; set; }

    public string? thumbPath { get; set; }

    public string? uid { get; set; }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public string? serverId { get; set; }
}
