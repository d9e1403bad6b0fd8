using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Plain texts and images with the game's defaults: the game font, white text, no pointer hits,
/// the UI layer. A parent that is missing or destroyed is told in the log and the new object stays
/// at the root.
/// </summary>
public static class DefaultUI
{
    /// <summary>The font size the scripts' texts start with.</summary>
    public static int TextDefaultFontSize = 20;

    public const string TextObjectName = "Text";
    public const string ImageObjectName = "Image";
    public const string NewText = "New Text";

    /// <summary>A text object at the root, on the current layer.</summary>
    public static GameObject CreateText(int fontSize = 20)
    {
        var text = NewTextComponent(fontSize);
        return text.GameObject;
    }

    /// <summary>
    /// A text at the parent's origin on the UI layer, centred, at local scale 1 whatever the
    /// parent's scale.
    /// </summary>
    public static Text CreateText(Transform? parent, int fontSize = 20)
    {
        var text = NewTextComponent(fontSize);
        var go = text.GameObject;
        go.Layer = GameSetting.LAYER_VALUE_UI;
        text.Alignment = TextAnchor.MiddleCenter;
        if (ParentUsable(parent, nameof(CreateText))) go.Transform.SetParent(parent, true);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        return text;
    }

    public static Text CreateText(GameObject? parent, int fontSize = 20) => CreateText(parent?.Transform, fontSize);

    /// <summary>White, in the game font.</summary>
    public static void SetDefaultTextValues(Text? text)
    {
        if (text is null || text.IsDestroyed)
        {
            Log.Error("DefaultUI.SetDefaultTextValues: no text given (or it is destroyed)");
            return;
        }
        text.Color = Color.White;
        text.Font = CommonUtil.GameFont;
    }

    /// <summary>
    /// An image under parent on the UI layer that takes no pointer hits; with a sprite name it shows
    /// that sprite of the atlas at its native size (the atlas is loaded first when needed).
    /// </summary>
    public static Image CreateImage(Transform? parent, string? atlasName, string? spriteName)
    {
        var go = new GameObject(ImageObjectName, typeof(RectTransform), typeof(Image)) { Layer = GameSetting.LAYER_VALUE_UI };
        var image = go.GetComponent<Image>()!;
        image.RaycastTarget = false;
        if (ParentUsable(parent, nameof(CreateImage))) go.Transform.SetParent(parent, false);
        if (!string.IsNullOrEmpty(spriteName)) AtlasUtil.SetSprite(image, atlasName, spriteName, true);
        return image;
    }

    public static Image CreateImage(GameObject? parent, string? atlasName, string? spriteName) =>
        CreateImage(parent?.Transform, atlasName, spriteName);

    private static Text NewTextComponent(int fontSize)
    {
        var go = new GameObject(TextObjectName, typeof(RectTransform), typeof(Text));
        var text = go.GetComponent<Text>()!;
        text.FontSize = fontSize;
        text.text = NewText;
        text.RaycastTarget = false;
        text.SupportRichText = false;
        SetDefaultTextValues(text);
        return text;
    }

    private static bool ParentUsable(Transform? parent, string operation)
    {
        if (parent is not null && !parent.IsDestroyed) return true;
        Log.Error($"DefaultUI.{operation}: the parent is none or destroyed; the new object stays at the root");
        return false;
    }
}
