using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>
/// The per-face sets of glyphs that can take part in a kerning pair: layout skips the pair lookup
/// outside them, so a glyph left out of a set that the font does kern would move text.
/// </summary>
public class KerningGlyphsTests
{
    public KerningGlyphsTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    public static TheoryData<string> Fonts() => new() { "cjk", "latin" };

    private static FontFace FaceOf(string name) => FontFace.For(name == "cjk" ? TestFonts.NewCjk() : TestFonts.NewLatin())!;

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Pairs_outside_the_sets_have_no_kerning_in_the_font(string font)
    {
        var face = FaceOf(font);
        var sets = face.KerningGlyphs;
        var lefts = Enumerable.Range(0, face.GlyphCount).Where(sets.AsLeft).ToList();
        var rights = Enumerable.Range(0, face.GlyphCount).Where(sets.AsRight).ToList();
        // Every glyph that is in neither set, sampled, against every glyph of the other set and a sample of the rest.
        var sample = Enumerable.Range(0, face.GlyphCount).Where(g => g % 11 == 0).ToList();
        foreach (var l in sample.Where(g => !sets.AsLeft(g)))
            foreach (var r in rights.Concat(sample))
                Assert.True(face.GetKerningUncached(l, r) == 0, $"{face.Name}: glyph {l} kerns with {r} but is not in the left set");
        foreach (var r in sample.Where(g => !sets.AsRight(g)))
            foreach (var l in lefts)
                Assert.True(face.GetKerningUncached(l, r) == 0, $"{face.Name}: glyph {r} kerns after {l} but is not in the right set");
    }

    [Fact]
    public void Kerned_latin_pairs_are_in_the_sets_and_ideographs_are_not()
    {
        var latin = FaceOf("latin");
        int a = latin.GetGlyphIndex('A'), v = latin.GetGlyphIndex('V');
        Assert.NotEqual(0, latin.GetKerning(a, v));
        Assert.True(latin.KerningGlyphs.AsLeft(a) && latin.KerningGlyphs.AsRight(v));

        var cjk = FaceOf("cjk");
        foreach (var ch in "中文字勇者")
            Assert.False(cjk.KerningGlyphs.AsLeft(cjk.GetGlyphIndex(ch)), $"'{ch}' counted as kerning");
        Assert.True(Enumerable.Range(0, cjk.GlyphCount).Count(cjk.KerningGlyphs.AsLeft) < cjk.GlyphCount / 10);
    }

    [Fact]
    public void A_face_without_pair_tables_kerns_nothing_and_an_unreadable_table_counts_every_glyph()
    {
        Assert.False(KerningGlyphs.None.AsLeft(5) || KerningGlyphs.None.AsRight(5));
        // A lookup list pointing past the end of the data.
        var data = new byte[16];
        data[13] = 200;
        var sets = KerningGlyphs.Read(data, 4, 0, 100);
        Assert.True(sets.AsLeft(42) && sets.AsRight(99));
    }
}
