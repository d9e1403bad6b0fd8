using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>The demo fonts from demo/fonts, found by walking up from the test binaries.</summary>
internal static class TestFonts
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo", "fonts");
            if (File.Exists(Path.Combine(candidate, "wqy-microhei.ttf"))) return candidate;
        }
        throw new InvalidOperationException("demo/fonts not found above " + AppContext.BaseDirectory);
    });

    private static readonly Lazy<byte[]> CjkBytes = new(() => File.ReadAllBytes(Path.Combine(Folder.Value, "wqy-microhei.ttf")));
    private static readonly Lazy<byte[]> LatinBytes = new(() => File.ReadAllBytes(Path.Combine(Folder.Value, "DejaVuSans.ttf")));

    public static byte[] LatinData => LatinBytes.Value;

    public static byte[] CjkData => CjkBytes.Value;

    /// <summary>One shared CJK font for tests that do not care about caches.</summary>
    public static readonly Lazy<Font> SharedCjk = new(NewCjk);

    /// <summary>A fresh WenQuanYi Micro Hei font object (own face cache and atlas).</summary>
    public static Font NewCjk() => new("wqy-microhei", CjkBytes.Value);

    /// <summary>A fresh DejaVu Sans font object (Latin only, no CJK glyphs).</summary>
    public static Font NewLatin() => new("DejaVuSans", LatinBytes.Value);

    /// <summary>Settings with the pivot at the top left, so x runs from 0 and line tops go down from 0.</summary>
    public static TextGenerationSettings TopLeft(Font font, int size, float width, float height = 1000f) =>
        new(font, size, new Vector2(width, height)) { Pivot = new Vector2(0, 1) };

    /// <summary>Advance of one code point in whole pixels, straight from the face.</summary>
    public static int Advance(Font font, int codepoint, float pixelSize)
    {
        var face = FontFace.For(font)!;
        var g = face.GetGlyphIndex(codepoint);
        return (int)Math.Round(face.GetAdvanceWidth(g) * face.ScaleForPixelSize(pixelSize));
    }

    /// <summary>Ascent of the face at a size, rounded, in pixels.</summary>
    public static int Ascent(Font font, float pixelSize)
    {
        var face = FontFace.For(font)!;
        return (int)Math.Round(face.Ascent * face.ScaleForPixelSize(pixelSize));
    }

    /// <summary>Ascent + descent of the face at a size, rounded each, in pixels.</summary>
    public static int LineHeight(Font font, float pixelSize)
    {
        var face = FontFace.For(font)!;
        var scale = face.ScaleForPixelSize(pixelSize);
        return (int)Math.Round(face.Ascent * scale) + (int)Math.Round(-face.Descent * scale);
    }
}
