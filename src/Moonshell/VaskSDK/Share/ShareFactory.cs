/*
 * Builds a ShareItem by setting its shareType and just the fields that kind takes; the rest stay
 * null, and no argument is checked.
 */
namespace VaskSDK.Share;

/// <summary>Builds the share requests of each kind.</summary>
public static class ShareFactory
{
    /// <summary>
    /// The text travels in desc, as it does in createImageWithText.
    /// </summary>
    public static ShareItem createText(string? text) => new() { shareType = ShareType.text, desc = text };

    public static ShareItem createLink(string? title, string? desc, string? link, string? thumbPath) =>
        new() { shareType = ShareType.link, title = title, desc = desc, link = link, thumbPath = thumbPath };

    public static ShareItem createImage(string? imagePath) => new() { shareType = ShareType.image, imagePath = imagePath };

    public static ShareItem createImageWithText(string? imagePath, string? text) =>
        new() { shareType = ShareType.image_with_text, imagePath = imagePath, desc = text };
}
