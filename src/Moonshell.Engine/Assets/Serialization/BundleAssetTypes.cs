/*
 * Holds the type names as lower-case constants, plus an array of them that IsKnown searches. The
 * comparison is case-sensitive, so "text" is known and "Text" is not.
 */
namespace Moonshell.Engine.Assets.Serialization;

/// <summary>The asset type names of a bundle index.</summary>
public static class BundleAssetTypes
{
    public const string Text = "text";
    public const string Binary = "binary";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Atlas = "atlas";
    public const string Font = "font";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Audio = "audio";
    public const string Prefab = "prefab";
    public const string Scene = "scene";
    public const string Manifest = "manifest";

    /// <summary>
    /// IsKnown looks only here, so a constant added above must be listed here too.
    /// </summary>
    public static readonly string[] All =
    {
        Text, Binary, Texture, Sprite, Atlas, Font, Material, Shader, Audio, Prefab, Scene, Manifest,
    };

    public static bool IsKnown(string type) => Array.IndexOf(All, type) >= 0;
}
