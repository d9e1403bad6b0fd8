using System.Buffers.Binary;

namespace Moonshell.Engine.UI;

/// <summary>
/// Which glyphs of a face can take part in a kerning pair at all, read once from the font's pair
/// tables: the first glyphs of the pair-adjustment lookups (or of the old kerning table) and, where
/// the table lists them one by one, the second glyphs. Any pair with a glyph outside these sets has
/// no kerning, so layout skips the pair lookup; CJK faces usually kern a few hundred Latin glyphs and
/// none of their ideographs. The sets may be larger than what the lookup finds, never smaller: a
/// table that cannot be read makes every glyph count.
/// </summary>
internal sealed class KerningGlyphs
{
    private readonly ulong[]? _left;
    private readonly ulong[]? _right;

    private KerningGlyphs(ulong[]? left, ulong[]? right)
    {
        _left = left;
        _right = right;
    }

    /// <summary>No glyph kerns (the face has no pair table).</summary>
    public static readonly KerningGlyphs None = new(Array.Empty<ulong>(), Array.Empty<ulong>());

    /// <summary>Every glyph may kern on either side.</summary>
    public static readonly KerningGlyphs All = new(null, null);

    /// <summary>The glyph can be the first of a kerned pair.</summary>
    public bool AsLeft(int glyph) => Has(_left, glyph);

    /// <summary>The glyph can be the second of a kerned pair.</summary>
    public bool AsRight(int glyph) => Has(_right, glyph);

    private static bool Has(ulong[]? set, int glyph)
    {
        if (set is null) return true;
        var word = glyph >> 6;
        return (uint)word < (uint)set.Length && (set[word] & (1UL << glyph)) != 0;
    }

    /// <summary>
    /// Reads the sets from the font bytes. <paramref name="gpos"/> and <paramref name="kern"/> are the
    /// offsets of those tables in <paramref name="data"/> (0 when absent); the positioning table wins,
    /// as it does for the pair lookup.
    /// </summary>
    public static KerningGlyphs Read(byte[] data, int gpos, int kern, int glyphCount)
    {
        if (gpos == 0 && kern == 0) return None;
        try
        {
            var left = new ulong[(glyphCount + 63) >> 6];
            var right = new ulong[left.Length];
            var anyRight = gpos != 0 ? ReadPositioning(data, gpos, left, right) : ReadKerningTable(data, kern, left, right);
            return new KerningGlyphs(left, anyRight ? null : right);
        }
        catch (ArgumentOutOfRangeException)
        {
            return All;
        }
        catch (IndexOutOfRangeException)
        {
            return All;
        }
    }

    /// <summary>Pair adjustment lookups (type 2). True when second glyphs are given by class, so any glyph may be one.</summary>
    private static bool ReadPositioning(byte[] d, int gpos, ulong[] left, ulong[] right)
    {
        var anyRight = false;
        var lookupList = gpos + U16(d, gpos + 8);
        var lookupCount = U16(d, lookupList);
        for (var i = 0; i < lookupCount; i++)
        {
            var lookup = lookupList + U16(d, lookupList + 2 + 2 * i);
            if (U16(d, lookup) != 2) continue;
            var subtableCount = U16(d, lookup + 4);
            for (var s = 0; s < subtableCount; s++)
            {
                var table = lookup + U16(d, lookup + 6 + 2 * s);
                var format = U16(d, table);
                if (format is not (1 or 2)) continue;
                AddCoverage(d, table + U16(d, table + 2), left);
                if (format == 2)
                {
                    anyRight = true;
                    continue;
                }
                var recordSize = 2 + 2 * (ValueSize(U16(d, table + 4)) + ValueSize(U16(d, table + 6)));
                var pairSetCount = U16(d, table + 8);
                for (var p = 0; p < pairSetCount; p++)
                {
                    var pairSet = table + U16(d, table + 10 + 2 * p);
                    var pairCount = U16(d, pairSet);
                    for (var k = 0; k < pairCount; k++) Add(right, U16(d, pairSet + 2 + k * recordSize));
                }
            }
        }
        return anyRight;
    }

    // Number of 16-bit fields a value record of this format holds.
    private static int ValueSize(int valueFormat) => System.Numerics.BitOperations.PopCount((uint)valueFormat & 0xFF);

    private static void AddCoverage(byte[] d, int coverage, ulong[] set)
    {
        var format = U16(d, coverage);
        var count = U16(d, coverage + 2);
        if (format == 1)
        {
            for (var k = 0; k < count; k++) Add(set, U16(d, coverage + 4 + 2 * k));
        }
        else if (format == 2)
        {
            for (var k = 0; k < count; k++)
            {
                var record = coverage + 4 + 6 * k;
                var last = U16(d, record + 2);
                for (var g = U16(d, record); g <= last; g++) Add(set, g);
            }
        }
    }

    /// <summary>The old kerning table: its first subtable's pairs. Never "any glyph".</summary>
    private static bool ReadKerningTable(byte[] d, int kern, ulong[] left, ulong[] right)
    {
        if (U16(d, kern + 2) < 1) return false;
        var pairCount = U16(d, kern + 10);
        for (var k = 0; k < pairCount; k++)
        {
            var pair = kern + 18 + 6 * k;
            Add(left, U16(d, pair));
            Add(right, U16(d, pair + 2));
        }
        return false;
    }

    private static void Add(ulong[] set, int glyph)
    {
        var word = glyph >> 6;
        if ((uint)word < (uint)set.Length) set[word] |= 1UL << glyph;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
}
