using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>
/// Everything a <see cref="TextGenerator"/> lays a string out with.
///
/// Units. Font sizes (<see cref="FontSize"/>, "&lt;size=N&gt;") and <see cref="GenerationExtents"/> are
/// given in layout points. Glyphs are measured and rasterised in pixels at points × <see cref="ScaleFactor"/>
/// (advances, kerning and line metrics rounded to whole pixels there), and every output of the generator
/// (character records, line records, vertices, preferred sizes) is in pixels ÷ <see cref="PixelsPerUnit"/>.
/// A UI text that wants crisp glyphs on a canvas scaled by s sets ScaleFactor = s and then either
/// PixelsPerUnit = 1 (outputs in canvas pixels, divided by s by whoever places objects in the rect) or
/// PixelsPerUnit = s (outputs in the rect's own units).
/// </summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings()
    {
    }

    public TextGenerationSettings(Font? font, int fontSize, Vector2 generationExtents)
    {
        Font = font;
        FontSize = fontSize;
        GenerationExtents = generationExtents;
    }

    public Font? Font { get; set; }

    /// <summary>Font size in points (the em size); values below 1 count as 1.</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Factor on the distance from one line's top to the next line's top.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Reads colour, size, bold and italic tags; off, every character is plain text.</summary>
    public bool RichText { get; set; } = true;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Width and height of the box the text is laid out in, in points.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>The point of the box that is the origin of the output: (0,0) bottom left … (1,1) top right.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>Pixels per point: the resolution glyphs are measured and drawn at.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per output unit.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Colour of text outside colour tags.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Use the largest font size between the two limits at which the text fits the extents.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;
}
