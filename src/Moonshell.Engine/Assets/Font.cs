namespace Moonshell.Engine.Assets;

/// <summary>
/// A dynamic TrueType font: the font file's bytes and a name. Glyphs are rasterised on demand by the
/// text system; <see cref="Fallbacks"/> are asked, in order, for characters this font lacks.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public byte[] Data { get; }

    public List<Font> Fallbacks { get; } = new();

    /// <summary>Cache slot for the text system's parsed face (kept with the font so it is parsed once).</summary>
    public object? FaceCache { get; set; }
}
