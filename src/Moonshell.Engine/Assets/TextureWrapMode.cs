namespace Moonshell.Engine.Assets;

/// <summary>What a texture shows outside 0..1: its edge pixels (clamp) or itself again (repeat, for scrolling textures).</summary>
public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
