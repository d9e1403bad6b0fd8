namespace VaskSDK.Share;

/// <summary>The share kinds the SDK knows, as its texts.</summary>
public static class ShareType
{
    public const string image = "image";

    public const string image_with_text = "imageWithText";

    public const string link = "link";

    public const string text = "text";
}
