/*
 * Guards text layout against any change, however small. A case name picks a text and settings from
 * `CaseTable`; the test lays it out, folds the result into a string with `Checksum` and compares
 * that with the entry of the same name in `Recorded`. It does so twice with one generator, to show
 * that reuse leaves no trace. A new case needs an entry in both tables. Floats are hashed by their
 * bits, so there is no tolerance.
 */
using System.Numerics;
using Moonshell.Bench.UI;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI.Text;

/// <summary>
/// Recorded layouts: every record, line and vertex (texture coordinates included) of a set of texts
/// and settings, folded into one checksum per case and compared with the checksum recorded when the
/// layout was known to be right. Work on the generator's speed must leave every one of them as it is.
/// </summary>
public class TextLayoutRecordedTests
{
    public TextLayoutRecordedTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// Gathers awkward input: a tab, a zero-width space, a character outside the 16-bit range, a
    /// control character, a combining accent, nested, unknown and unmatched tags, a fully
    /// transparent colour, kerning pairs and empty lines at the end. Any edit changes the checksums
    /// of all the tricky cases.
    /// </summary>
    private static readonly string Tricky =
        "Tab\there, a zero\u200Bwidth space, 😀 emoji, \u0007 bell, é and e\u0301, 中文（括号）「引号」…\n" +
        "<b>bold <i>both</i></b> <size=30>big <color=red>red</color></size> <color=#00FF0000>clear</color> <bogus> </b>\n" +
        "AVATAR Wave Toy, LT VA \"quoted\" (paren) [bracket] 50% well-known-word\n\n";

    // More distinct characters than the per-size glyph cache holds, each seen twice with tags around some.
    private static readonly string ManyIdeographs = string.Concat(Enumerable.Range(0, 2400).Select(k =>
        (k % 97 == 0 ? "<color=#FF8000>" : "") + (char)(0x4E00 + k * 7 % 1200) + (k % 97 == 5 ? "</color>" : "") + (k % 50 == 49 ? "，" : "")));

    /// <summary>
    /// 120 letters without a space are far wider than the 150 the case allows, so the word has to
    /// be broken inside. The ideographs after it can break between characters.
    /// </summary>
    private static readonly string LongWord = new string('W', 120) + " " + string.Concat(Enumerable.Repeat("字", 90));

    /// <summary>
    /// Passes only the names, so test runners show readable cases and the fonts are not built until
    /// a case runs.
    /// </summary>
    public static TheoryData<string> Cases() => new(CaseTable.Keys);

    /// <summary>
    /// The values are functions so that each case builds its fonts when it runs, after the
    /// constructor has reset the world. Fresh fonts also mean an empty atlas; the checksum includes
    /// glyph count and texture coordinates, so a font shared between cases would make results
    /// depend on the order they run in.
    /// </summary>
    private static readonly Dictionary<string, Func<(string Text, TextGenerationSettings Settings)>> CaseTable = new()
    {
        ["latin 400"] = () => (ChatParagraphs.Build(2000, "Latin"), Plain(Cjk(), 400)),
        ["cjk 400"] = () => (ChatParagraphs.Build(2000, "Cjk"), Plain(Cjk(), 400)),
        ["mixed 400"] = () => (ChatParagraphs.Build(2000, "Mixed"), Plain(Cjk(), 400)),
        ["mixed 173, latin font with fallback"] = () => (ChatParagraphs.Build(2000, "Mixed"), Plain(LatinWithCjk(), 173)),
        ["tricky, latin font with fallback"] = () => (Tricky, Plain(LatinWithCjk(), 300)),
        ["tricky, centred, scaled, bold italic"] = () => (Tricky, Plain(LatinWithCjk(), 260) with
        {
            Alignment = TextAnchor.MiddleCenter,
            Pivot = new Vector2(0.5f, 0.5f),
            ScaleFactor = 1.5f,
            PixelsPerUnit = 1.25f,
            FontStyle = FontStyle.BoldAndItalic,
            LineSpacing = 1.3f,
            GenerationExtents = new Vector2(260, 400),
        }),
        ["tricky, truncated, lower right"] = () => (Tricky + Tricky, Plain(Cjk(), 220) with
        {
            Alignment = TextAnchor.LowerRight,
            GenerationExtents = new Vector2(220, 150),
            Pivot = new Vector2(1, 0),
        }),
        ["tricky, no wrap, no rich text"] = () => (Tricky, Plain(LatinWithCjk(), 200) with
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            RichText = false,
        }),
        ["best fit"] = () => (ChatParagraphs.Build(600, "Mixed"), Plain(Cjk(), 300) with
        {
            GenerationExtents = new Vector2(300, 240),
            ResizeTextForBestFit = true,
            ResizeTextMinSize = 6,
            ResizeTextMaxSize = 40,
        }),
        ["long words"] = () => (LongWord, Plain(LatinWithCjk(), 150)),
        ["many ideographs"] = () => (ManyIdeographs, Plain(Cjk(), 330)),
    };

    private static Font Cjk() => TestFonts.NewCjk();

    /// <summary>
    /// The fallback is added before any layout, so characters missing from the Latin font come from
    /// the CJK one from the start.
    /// </summary>
    private static Font LatinWithCjk()
    {
        var latin = TestFonts.NewLatin();
        latin.Fallbacks.Add(TestFonts.NewCjk());
        return latin;
    }

    /// <summary>
    /// Size 20 and a height of 100000, enough that no text is cut off unless a case sets its own
    /// extents. The pivot at the top left makes x run from 0 and y go down from 0.
    /// </summary>
    private static TextGenerationSettings Plain(Font font, float width) =>
        new(font, 20, new Vector2(width, 100000)) { Pivot = new Vector2(0, 1) };

    /// <summary>
    /// Each entry reads lines/visible characters/hash: "47/2000/..." means 47 lines and 2000
    /// visible characters. If the first two parts still match after a failure, the line count held
    /// and the difference lies in positions, colours, texture coordinates or other hashed values.
    /// </summary>
    private static readonly Dictionary<string, string> Recorded = new()
    {
        ["latin 400"] = "47/2000/f1d3681456ecaa78",
        ["cjk 400"] = "64/2000/23735c0a27c9ff27",
        ["mixed 400"] = "59/2000/9be784383c714fda",
        ["mixed 173, latin font with fallback"] = "150/2000/2b8f49a87ad5ef64",
        ["tricky, latin font with fallback"] = "10/252/51d7a80200780ac9",
        ["tricky, centred, scaled, bold italic"] = "12/252/1f656a94e4760b14",
        ["tricky, truncated, lower right"] = "5/137/00e2a55343bbfa95",
        ["tricky, no wrap, no rich text"] = "5/252/43d20cddd151a260",
        ["best fit"] = "16/600/4ef4ead4b13ad267",
        ["long words"] = "30/211/15a46ef15a75290f",
        ["many ideographs"] = "154/3023/62f0d4e7e59018e6",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_is_the_recorded_one(string name)
    {
        var (text, settings) = CaseTable[name]();
        var gen = new TextGenerator();
        gen.Populate(text, settings);
        var sum = Checksum(gen, text, settings);
        // A reused generator, laid out again after another text, gives the same.
        gen.Populate(" ", settings);
        // The settings hold the same font, so this run finds its glyphs already in the atlas and
        // must still give identical coordinates.
        gen.Populate(text, settings);
        Assert.Equal(sum, Checksum(gen, text, settings));
        // A case without an entry fails here with its computed checksum in the message, ready to
        // be checked and recorded.
        Assert.True(Recorded.TryGetValue(name, out var expected), $"no recorded layout for '{name}': {sum}");
        Assert.Equal(expected, sum);
    }

    /// <summary>
    /// The hash depends on order: moving, adding or removing an `Add` changes every recorded value,
    /// even when the layout is the same.
    /// </summary>
    private static string Checksum(TextGenerator gen, string text, in TextGenerationSettings settings)
    {
        var h = new Fnv();
        h.Add(gen.CharacterCount);
        h.Add(gen.CharacterCountVisible);
        h.Add(gen.LineCount);
        h.Add(gen.FontSizeUsedForBestFit);
        h.Add(gen.RectExtents.X);
        h.Add(gen.RectExtents.Y);
        h.Add(gen.RectExtents.Width);
        h.Add(gen.RectExtents.Height);
        foreach (var c in gen.Characters)
        {
            h.Add(c.CursorPos.X);
            h.Add(c.CursorPos.Y);
            h.Add(c.CharWidth);
        }
        foreach (var l in gen.Lines)
        {
            h.Add(l.StartCharIdx);
            h.Add(l.Height);
            h.Add(l.TopY);
            h.Add(l.Leading);
        }
        foreach (var v in gen.VertexSpan)
        {
            h.Add(v.Position.X);
            h.Add(v.Position.Y);
            h.Add(v.Position.Z);
            // Packs the colour into one int with red in the lowest byte and alpha in the highest:
            // opaque red becomes the bits FF0000FF.
            h.Add(v.Color.R | v.Color.G << 8 | v.Color.B << 16 | v.Color.A << 24);
            h.Add(v.Uv0.X);
            h.Add(v.Uv0.Y);
            h.Add(v.Uv0.Z);
            h.Add(v.Uv0.W);
            h.Add(v.Normal.Z);
            h.Add(v.Tangent.W);
        }
        // These measure the text anew from the same settings, so the checksum covers the measuring
        // calls as well as the finished layout.
        h.Add(gen.GetPreferredWidth(text, settings));
        h.Add(gen.GetPreferredHeight(text, settings));
        // -1 keeps a missing atlas apart from an empty one with 0 glyphs.
        h.Add(gen.Atlas?.GlyphCount ?? -1);
        // Always 16 hex digits, so leading zeros stay, as in "00e2a55343bbfa95".
        return $"{gen.LineCount}/{gen.CharacterCountVisible}/{h.Value:x16}";
    }

    /// <summary>
    /// 64-bit FNV-1a. It is a mutable struct, so `Add` has to be called on the variable itself; a
    /// copy would take the change and leave the original as it was.
    /// </summary>
    private struct Fnv
    {
        public ulong Value = 0xcbf29ce484222325;

        /// <summary>
        /// C# requires a declared constructor in a struct with field initializers. `new Fnv()` sets
        /// the start value, while `default` would leave it at 0.
        /// </summary>
        public Fnv()
        {
        }

        public void Add(int v)
        {
            for (var i = 0; i < 4; i++)
            {
                // Takes the lowest byte first by shifting, so the result does not depend on the
                // machine's byte order: 0x0102 goes in as 02, 01, 00, 00.
                Value ^= (byte)(v >> (8 * i));
                // The product is meant to wrap around at 64 bits, so this must not run in a
                // checked context.
                Value *= 0x100000001b3;
            }
        }

        /// <summary>
        /// Hashes the exact bit pattern, so a difference in the last digit shows, and 0 and -0
        /// count as different.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    }
}
