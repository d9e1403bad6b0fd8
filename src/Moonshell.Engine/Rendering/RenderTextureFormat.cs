namespace Moonshell.Engine.Rendering;

/// <summary>Pixel layout of a render texture. Both layouts are 8 bits per channel in the window.</summary>
public enum RenderTextureFormat
{
    Default,
    ARGB32,
}
