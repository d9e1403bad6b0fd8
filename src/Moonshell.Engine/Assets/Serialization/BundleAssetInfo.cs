namespace Moonshell.Engine.Assets.Serialization;

/// <summary>One asset of a bundle index; which optional values apply depends on <see cref="Type"/>.</summary>
public sealed class BundleAssetInfo
{
    /// <summary>The name the asset is loaded by (the source file's name without extension, case kept).</summary>
    public string Name { get; set; } = "";

    /// <summary>One of <see cref="BundleAssetTypes"/>.</summary>
    public string Type { get; set; } = "";

    /// <summary>The zip entry holding the payload; none for shaders.</summary>
    public string? File { get; set; }

    /// <summary>Where the asset came from in the source folder (scene paths are listed from this).</summary>
    public string? Path { get; set; }

    // textures, sprites, atlases
    public string? Filter { get; set; }

    /// <summary>"clamp" (default) or "repeat".</summary>
    public string? Wrap { get; set; }
    public float[]? Rect { get; set; }
    public float[]? Pivot { get; set; }
    public float? PixelsPerUnit { get; set; }
    public float[]? Border { get; set; }
    public List<AtlasSpriteInfo>? Sprites { get; set; }

    // shaders
    public string? Shader { get; set; }
    public int? RenderQueue { get; set; }
    public int? Passes { get; set; }

    // audio clips: "wav", "ogg" or "mp3"
    public string? AudioFormat { get; set; }
}
