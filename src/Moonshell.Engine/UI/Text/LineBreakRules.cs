using System.Globalization;

namespace Moonshell.Engine.UI;

/// <summary>Line-break classes of the Unicode line-breaking rules, reduced to the ones our texts need.</summary>
internal enum BreakClass : byte
{
    /// <summary>Letters, most symbols: no break between two of them.</summary>
    Alphabetic,
    Digit,
    /// <summary>Ideographs, kana, hangul, fullwidth forms: a break is allowed on either side.</summary>
    Ideographic,
    /// <summary>Opening brackets and quotes: never a break after them.</summary>
    Open,
    /// <summary>Closing punctuation and small kana of CJK text: no break before, a break after.</summary>
    CloseWide,
    /// <summary>ASCII closing punctuation: no break before; after it only before ideographs.</summary>
    CloseNarrow,
    Space,
    LineFeed,
    ZeroWidthSpace,
    Hyphen,
    /// <summary>Combining marks, joiners, surrogate tails, control characters: glued to what precedes.</summary>
    Combining,
}

/// <summary>
/// Break opportunities between two characters: after white space, around ideographs (with the CJK
/// kinsoku rules: no break before closing punctuation, none after opening punctuation), after a hyphen
/// inside a word, after a zero-width space. Everything else keeps together.
/// </summary>
internal static class LineBreakRules
{
    // Classes of the basic plane, filled in on first use (Unset until then): layout classifies every character.
    internal const byte Unset = 0xFF;
    private static readonly byte[] BasicPlane = CreateBasicPlane();

    /// <summary>The classes of the basic plane by code point as far as known (<see cref="Unset"/> where not yet asked).</summary>
    internal static byte[] KnownBasicPlane => BasicPlane;

    private static byte[] CreateBasicPlane()
    {
        var table = new byte[0x10000];
        Array.Fill(table, Unset);
        return table;
    }

    public static BreakClass Classify(int cp)
    {
        if ((uint)cp > 0xFFFF) return ClassifyCore(cp);
        var known = BasicPlane[cp];
        if (known != Unset) return (BreakClass)known;
        var cls = ClassifyCore(cp);
        BasicPlane[cp] = (byte)cls;
        return cls;
    }

    private static BreakClass ClassifyCore(int cp)
    {
        switch (cp)
        {
            case '\n': return BreakClass.LineFeed;
            case ' ': case '\t': case 0x3000: return BreakClass.Space;
            case 0x200B: return BreakClass.ZeroWidthSpace;
            case '-': case 0x2010: case 0x2013: return BreakClass.Hyphen;
            case '(': case '[': case '{': return BreakClass.Open;
            case ')':
            case ']':
            case '}':
            case ',':
            case '.':
            case '!':
            case '?':
            case ':':
            case ';':
            case '%':
                return BreakClass.CloseNarrow;
            case 0x200C: case 0x200D: case 0x2060: case 0xFEFF: return BreakClass.Combining;
        }
        if (cp < 0x20 || cp is >= 0x7F and < 0xA0) return BreakClass.Combining;
        if (cp is >= '0' and <= '9') return BreakClass.Digit;
        if (cp < 0x2000) return IsMark(cp) ? BreakClass.Combining : BreakClass.Alphabetic;
        if (IsOpenWide(cp)) return BreakClass.Open;
        if (IsCloseWide(cp)) return BreakClass.CloseWide;
        if (IsIdeographic(cp)) return BreakClass.Ideographic;
        return IsMark(cp) ? BreakClass.Combining : BreakClass.Alphabetic;
    }

    // CanBreak for every pair of classes when the last non-space character is no opening mark.
    internal const int ClassCount = 16;
    private static readonly bool[] PairTable = CreatePairTable();

    /// <summary><see cref="CanBreak"/> by prev × <see cref="ClassCount"/> + next, for a last non-space class that is no opening mark.</summary>
    internal static bool[] BreakPairs => PairTable;

    private static bool[] CreatePairTable()
    {
        var table = new bool[ClassCount * ClassCount];
        foreach (var prev in Enum.GetValues<BreakClass>())
            foreach (var next in Enum.GetValues<BreakClass>())
                table[(int)prev * ClassCount + (int)next] = CanBreakCore(prev, next, BreakClass.Alphabetic);
        return table;
    }

    /// <summary>
    /// May a line start with <paramref name="next"/> when it follows <paramref name="prev"/>?
    /// <paramref name="lastNonSpace"/> is the nearest class before <paramref name="next"/> that is not a space
    /// (so an opening bracket followed by spaces still holds on to what comes after).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool CanBreak(BreakClass prev, BreakClass next, BreakClass lastNonSpace) =>
        lastNonSpace != BreakClass.Open && PairTable[(int)prev * ClassCount + (int)next];

    private static bool CanBreakCore(BreakClass prev, BreakClass next, BreakClass lastNonSpace)
    {
        switch (next)
        {
            case BreakClass.CloseWide:
            case BreakClass.CloseNarrow:
            case BreakClass.Combining:
            case BreakClass.Space:
            case BreakClass.LineFeed:
            case BreakClass.ZeroWidthSpace:
                return false;
        }
        if (lastNonSpace == BreakClass.Open) return false;
        switch (prev)
        {
            case BreakClass.Space:
            case BreakClass.ZeroWidthSpace:
            case BreakClass.CloseWide:
                return true;
            case BreakClass.Hyphen:
                return next != BreakClass.Digit;
        }
        return prev == BreakClass.Ideographic || next == BreakClass.Ideographic;
    }

    private static bool IsMark(int cp)
    {
        if (cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true;
        if (cp > 0xFFFF) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory((char)cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private static bool IsOpenWide(int cp) => cp switch
    {
        0x2018 or 0x201C => true, // ‘ “
        0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3016 or 0x3018 or 0x301A or 0x301D => true,
        0xFF08 or 0xFF3B or 0xFF5B or 0xFF5F or 0xFF62 => true, // （ ［ ｛ ｟ ｢
        0xFE59 or 0xFE5B or 0xFE5D => true,
        _ => false,
    };

    private static bool IsCloseWide(int cp) => cp switch
    {
        0x2019 or 0x201D => true, // ’ ”
        0x2026 or 0x2025 or 0x2030 or 0x2103 => true, // … ‥ ‰ ℃
        0x3001 or 0x3002 or 0x3005 or 0x303B => true, // 、 。 々 〻
        0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301B or 0x301E or 0x301F => true,
        0x301C or 0x30FB or 0x30FC or 0x309D or 0x309E or 0x30FD or 0x30FE => true, // 〜 ・ ー ゝ ゞ ヽ ヾ
        // Small kana.
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096 => true,
        0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6 => true,
        >= 0x31F0 and <= 0x31FF => true,
        // Fullwidth ！ ％ ） ， ． ： ； ？ ］ ｝ ｠ ｡ ｣ ､ ･ ～
        0xFF01 or 0xFF05 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF3D or 0xFF5D or 0xFF60 => true,
        0xFF61 or 0xFF63 or 0xFF64 or 0xFF65 or 0xFF5E => true,
        >= 0xFE50 and <= 0xFE57 => true,
        0xFE5A or 0xFE5C or 0xFE5E => true,
        _ => false,
    };

    private static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FDF      // radicals
            or >= 0x2FF0 and <= 0x303F     // description characters, CJK symbols (punctuation handled above)
            or >= 0x3040 and <= 0x31EF     // kana, bopomofo, hangul compatibility jamo, kanbun, strokes
            or >= 0x3200 and <= 0x4DBF     // enclosed CJK, compatibility, extension A
            or >= 0x4E00 and <= 0x9FFF     // unified ideographs
            or >= 0xA000 and <= 0xA4CF     // Yi
            or >= 0xAC00 and <= 0xD7A3     // hangul syllables
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F     // compatibility forms
            or >= 0xFF00 and <= 0xFF60     // fullwidth forms (punctuation handled above)
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F000 and <= 0x1FAFF   // emoji and pictographs
            or >= 0x20000 and <= 0x3FFFD;  // supplementary ideographs
}
