/*
 * Checks the texture atlas that all generators using the same `Font` object share. A generator's
 * `Populate` puts missing glyphs into it, which may make it grow or, at its largest size, be
 * cleared. Either change moves texture coordinates, so meshes made before it become stale until
 * their generator is populated again. The tests force these events through the number and size of
 * the glyphs, and use `Ideographs` ranges that do not overlap, so that each text brings new ones.
 */
using System.Text;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>The dynamic glyph atlas: on-demand glyphs, growth, clearing when full, stale meshes.</summary>
public class GlyphAtlasTests
{
    public GlyphAtlasTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    /// <summary>Distinct common ideographs from U+4E00 on.</summary>
    private static string Ideographs(int count, int skip = 0)
    {
        // `skip` shifts the range: `Ideographs(60, 1000)` starts at U+51E8 and shares nothing with
        // `Ideographs(60)`.
        var sb = new StringBuilder(count);
        for (var i = 0; i < count; i++) sb.Append((char)(0x4E00 + skip + i));
        return sb.ToString();
    }

    /// <summary>
    /// Copies the alpha values row by row, so the result stays comparable after the texture has
    /// been replaced or the glyph moved.
    /// </summary>
    private static byte[] PixelsOf(Engine.Assets.Texture2D tex, Rect r)
    {
        var result = new List<byte>();
        for (var y = (int)r.Y; y < r.YMax; y++)
            for (var x = (int)r.X; x < r.XMax; x++)
                result.Add(tex.GetPixel(x, y).A);
        return result.ToArray();
    }

    [Fact]
    public void The_atlas_grows_keeping_its_glyphs_and_marks_older_meshes_stale()
    {
        var font = TestFonts.NewCjk();
        var first = new TextGenerator();
        first.Populate("中文", TestFonts.TopLeft(font, 20, 1000));
        var atlas = first.Atlas!;
        Assert.Equal(GlyphAtlas.InitialSize, atlas.Texture.Width);
        var face = FontFace.For(font)!;
        // The glyph is already in the atlas from the text above. The handle is kept across the
        // growth, and its rectangle is looked up again each time.
        var handle = atlas.RequestGlyph(face, face.GetGlyphIndex('中'), 20, FontStyle.Normal);
        var before = PixelsOf(atlas.Texture, atlas.GetPixelRect(handle));
        var rebuilt = 0;
        // Counts the events: all the growth one text needs must be announced once.
        atlas.Rebuilt += _ => rebuilt++;
        var version = atlas.Texture.Version;
        var generation = atlas.Generation;

        var second = new TextGenerator();
        // 300 glyphs at 40 pixels are too many for the initial size. The range leaves out '中',
        // which has to survive from the first text.
        second.Populate(Ideographs(300, 100), TestFonts.TopLeft(font, 40, 2000));

        Assert.True(atlas.Texture.Width * atlas.Texture.Height > GlyphAtlas.InitialSize * GlyphAtlas.InitialSize);
        Assert.NotEqual(generation, atlas.Generation);
        Assert.Equal(1, rebuilt);
        Assert.True(atlas.Texture.Version > version);
        Assert.Equal(before, PixelsOf(atlas.Texture, atlas.GetPixelRect(handle)));
        // The first mesh still holds coordinates from before the growth. The second was finished
        // after it and is current.
        Assert.True(first.IsStale);
        Assert.False(second.IsStale);

        first.Populate("中文", TestFonts.TopLeft(font, 20, 1000));
        Assert.False(first.IsStale);
        var uv = first.Verts[0].Uv0;
        // The first vertex of a quad carries the X and W parts of the glyph's texture rectangle,
        // compared exactly.
        var uvRect = atlas.GetUvRect(handle);
        Assert.Equal(uvRect.X, uv.X);
        Assert.Equal(uvRect.W, uv.Y);
    }

    [Fact]
    public void Thousands_of_cjk_glyphs_fit_with_their_own_places()
    {
        var font = TestFonts.NewCjk();
        var gen = new TextGenerator();
        const int count = 3000;
        gen.Populate(Ideographs(count), TestFonts.TopLeft(font, 20, 4000, 100000));

        var atlas = gen.Atlas!;
        Assert.Equal(count, atlas.GlyphCount);
        Assert.InRange(atlas.Texture.Width, 512, GlyphAtlas.MaxSize);
        var seen = new HashSet<Vector4Key>();
        for (var n = 0; n < count; n++)
        {
            // Each character has four vertices, so character n begins at 4n. Two glyphs with the
            // same first corner would overlap in the atlas.
            var uv = gen.Verts[4 * n].Uv0;
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
            Assert.True(seen.Add(new Vector4Key(uv.X, uv.Y)), $"glyph {n} shares its place");
        }
    }

    /// <summary>
    /// A record struct compares and hashes by value, which is what lets the set find a repeated
    /// pair.
    /// </summary>
    private readonly record struct Vector4Key(float X, float Y);

    [Fact]
    public void A_full_atlas_is_cleared_for_the_text_that_needs_room()
    {
        var font = TestFonts.NewCjk();
        // Glyphs of 400 pixels fill the largest atlas with few characters.
        var settings = TestFonts.TopLeft(font, 400, 100000, 100000) with { HorizontalOverflow = HorizontalWrapMode.Overflow };
        var first = new TextGenerator();
        first.Populate(Ideographs(60), settings);
        var atlas = first.Atlas!;
        Assert.Equal(GlyphAtlas.MaxSize, atlas.Texture.Width);
        Assert.Equal(60, atlas.GlyphCount);

        var second = new TextGenerator();
        var logged = new List<string>();
        void Hook(string text, string stack, LogType type) => logged.Add(text);
        Debug.LogMessageReceived += Hook;
        try
        {
            Assert.True(second.Populate(Ideographs(60, 1000), settings));
            // 60 and not 120: the first text's glyphs were dropped to make room, which is also why
            // its mesh is stale.
            Assert.Equal(60, atlas.GlyphCount);
            Assert.True(first.IsStale);
            Assert.Empty(logged);

            // One text that alone needs more than the largest atlas: drawn as far as it goes, and said so.
            var third = new TextGenerator();
            Assert.True(third.Populate(Ideographs(200, 2000), settings));
            Assert.Single(logged, l => l.Contains("cannot hold", StringComparison.Ordinal));
            // Glyphs without room still get their four vertices, so vertex indexes keep matching
            // the characters.
            Assert.Equal(4 * 200, third.Verts.Count);
        }
        finally
        {
            Debug.LogMessageReceived -= Hook;
        }
    }
}
