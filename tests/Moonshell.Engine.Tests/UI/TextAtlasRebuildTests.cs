/*
 * Compares the texture coordinates in drawn text meshes with those of a new layout, after the
 * font's glyph atlas has changed. The theory lays out one early text, makes fillers that need many
 * more glyphs, and steps the harness so that the meshes are rebuilt. Its string argument decides
 * whether the early text gets a frame of its own first, and whether the atlas is cleared once the
 * fillers are in it.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine.Tests.UI.Text;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

/// <summary>Texts laid out before their font's glyph atlas grew or was cleared are laid out again before they are drawn.</summary>
public class TextAtlasRebuildTests
{
    private static Moonshell.Engine.UI.Text MakeText(UiHarness h, Moonshell.Engine.Assets.Font font, string name, string content, int size, Vector2 box)
    {
        var rt = UiHarness.Rect(name, h.Root, Vector2.Zero, box, typeof(Moonshell.Engine.UI.Text));
        var text = rt.GameObject.GetComponent<Moonshell.Engine.UI.Text>()!;
        text.Font = font;
        text.FontSize = size;
        text.text = content;
        return text;
    }

    private static string Ideographs(int first, int count)
    {
        // Gives consecutive code points, so runs with separate ranges share no character: the
        // fillers start at 200, 350, 500 and so on, 150 apart, and each is 150 long.
        var sb = new StringBuilder();
        for (var i = 0; i < count; i++) sb.Append((char)(0x4E00 + first + i));
        return sb.ToString();
    }

    /// <summary>The texture coordinates a fresh layout of the same text gives now.</summary>
    private static Vector4[] FreshUvs(Moonshell.Engine.UI.Text text)
    {
        // A new generator holds no earlier layout, so its coordinates come from the atlas as it
        // stands at the call.
        var gen = new TextGenerator();
        gen.Populate(text.text, text.GetGenerationSettings(text.RectTransform.Rect.Size));
        return gen.Verts.Select(v => v.Uv0).ToArray();
    }

    private static Vector4[] MeshUvs(Moonshell.Engine.UI.Text text) => text.Mesh.Vertices.Select(v => v.Uv0).ToArray();

    public static TheoryData<string> Ways => new() { "grow in a later frame", "grow in the same rebuild", "clear" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void An_earlier_text_points_at_its_own_glyphs_after_the_atlas_changes(string way)
    {
        var h = new UiHarness(1600, 1200);
        var font = TestFonts.NewCjk();
        var early = MakeText(h, font, "version", "版本 1.0.2 资源", 20, new Vector2(400, 60));
        var atlas = GlyphAtlas.For(font)!;
        // Without this step the early text is still waiting for layout when the fillers arrive, so
        // one rebuild handles them together.
        if (way != "grow in the same rebuild") h.Step();
        var generation = atlas.Generation;

        // Many sizes and characters: more than the first texture holds.
        var fillers = new List<Moonshell.Engine.UI.Text>();
        for (var i = 0; i < 6; i++)
            fillers.Add(MakeText(h, font, "fill" + i, Ideographs(200 + i * 150, 150), 18 + i * 7, new Vector2(1500, 1100)));
        if (way == "clear")
        {
            // The fillers are laid out before the clear, so their coordinates go out of date along
            // with the early text's.
            h.Step();
            atlas.Clear();
            // The next layout that commits tells the listeners.
            MakeText(h, font, "after", "新", 20, new Vector2(100, 40));
        }
        h.Step();

        // The generation must change in all three ways; the larger texture is asked of the two
        // growing ways only.
        Assert.NotEqual(generation, atlas.Generation);
        Assert.True(way == "clear" || atlas.Texture.Width * atlas.Texture.Height > GlyphAtlas.InitialSize * GlyphAtlas.InitialSize);
        Assert.False(early.CachedTextGenerator.IsStale);
        Assert.Equal(FreshUvs(early), MeshUvs(early));
        foreach (var f in fillers) Assert.Equal(FreshUvs(f), MeshUvs(f));
    }
}
