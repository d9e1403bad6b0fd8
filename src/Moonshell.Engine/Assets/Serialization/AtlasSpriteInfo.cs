namespace Moonshell.Engine.Assets.Serialization;

/// <summary>A named rectangle of an atlas texture (pixels, origin bottom left).</summary>
public sealed class AtlasSpriteInfo
{
    public string Name { get; set; } = "";
    public float[] Rect { get; set; } = Array.Empty<float>();
    public float[]? Pivot { get; set; }
    public float[]? Border { get; set; }
    public float? PixelsPerUnit { get; set; }
}
