/*
 * Reads tags in one left-to-right scan: TryReadTag judges the spelling of a single tag, and Parse
 * pairs the well-formed ones through a stack of indices. Pairs are known only once their closing
 * tag turns up, so matches are flagged during the scan and copied out afterwards.
 * TextGenerator.Shape depends on the strict nesting this yields, because it pops its colour and
 * size stacks at a closing tag without checking that they hold anything.
 */
namespace Moonshell.Engine.UI;

/// <summary>
/// Finds the rich-text tags of a string: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt;, &lt;size=N&gt; and their closing tags. Only properly nested pairs count; an
/// unknown, malformed, unclosed or unopened tag is plain text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>Longest tag looked for; also keeps a string full of '&lt;' linear to scan.</summary>
    private const int MaxTagLength = 32;

    /// <summary>Largest size a tag may ask for, so a chat line cannot make the atlas rasterise huge glyphs.</summary>
    public const int MaxSize = 500;

    /// <summary>
    /// Ordinal keys make names case-sensitive: "red" is found, while "Red" is not and leaves its
    /// tag as plain text.
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.Ordinal)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>
    /// Looks a name up straight from a slice of the text, without creating a string. Static
    /// initialisers run in textual order, so this field has to stay below Names.
    /// </summary>
    private static readonly Dictionary<string, Color32>.AlternateLookup<ReadOnlySpan<char>> NameLookup =
        Names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Fills <paramref name="tags"/> with the matched tags in string order; the other lists are
    /// scratch space kept by the caller so that parsing allocates nothing.
    /// </summary>
    public static void Parse(string text, List<RichTag> tags, List<RichTag> candidates, List<bool> matched, List<int> open)
    {
        // candidates and matched run in parallel by index, and open holds indices into both,
        // innermost open tag last.
        tags.Clear();
        candidates.Clear();
        matched.Clear();
        open.Clear();
        for (var i = text.IndexOf('<'); i >= 0; i = i + 1 < text.Length ? text.IndexOf('<', i + 1) : -1)
        {
            if (!TryReadTag(text, i, out var tag)) continue;
            var index = candidates.Count;
            candidates.Add(tag);
            matched.Add(false);
            if (!tag.Closing)
            {
                // A closing tag is compared with the innermost open tag alone. In "<b><i>x</b>"
                // the italic tag is on top when "</b>" arrives, so nothing pairs and all three
                // tags stay text.
                open.Add(index);
            }
            else if (open.Count > 0 && candidates[open[^1]].Kind == tag.Kind)
            {
                matched[open[^1]] = true;
                matched[index] = true;
                open.RemoveAt(open.Count - 1);
            }
            // The loop searches from i + 1, so scanning resumes right after the tag's '>'.
            i = tag.End - 1;
        }
        // Candidates were added by position, so this copy keeps string order, which Shape needs as
        // it steps through the tags with one advancing index.
        for (var c = 0; c < candidates.Count; c++)
            if (matched[c]) tags.Add(candidates[c]);
    }

    private static bool TryReadTag(string text, int start, out RichTag tag)
    {
        tag = default;
        // The limit counts both brackets, so '>' may stand at start + 31 at the latest.
        var limit = Math.Min(text.Length, start + MaxTagLength);
        var end = -1;
        for (var j = start + 1; j < limit; j++)
        {
            if (text[j] == '>')
            {
                end = j;
                break;
            }
            // Giving up here loses nothing: Parse goes on to try the later '<' itself, so "<b<b>"
            // still yields the bold tag at index 3.
            if (text[j] == '<') return false;
        }
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        var length = end - start + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            // A closing tag is the bare name: "</color>" passes, while "</color=red>" and "</>"
            // fail in TryKind.
            var name = body[1..];
            if (!TryKind(name, out var kind)) return false;
            tag = new RichTag(start, length, kind, true, default, 0);
            return true;
        }
        if (body.SequenceEqual("b"))
        {
            tag = new RichTag(start, length, RichTagKind.Bold, false, default, 0);
            return true;
        }
        if (body.SequenceEqual("i"))
        {
            tag = new RichTag(start, length, RichTagKind.Italic, false, default, 0);
            return true;
        }
        if (body.StartsWith("color="))
        {
            if (!TryColor(body[6..], out var color)) return false;
            tag = new RichTag(start, length, RichTagKind.Color, false, color, 0);
            return true;
        }
        if (body.StartsWith("size="))
        {
            var digits = body[5..];
            // Four digits keep the sum at 9999 or less, so it cannot overflow before the range
            // check. Leading zeros pass: "0012" gives 12.
            if (digits.Length == 0 || digits.Length > 4) return false;
            var size = 0;
            foreach (var ch in digits)
            {
                if (ch is < '0' or > '9') return false;
                size = size * 10 + (ch - '0');
            }
            if (size < 1 || size > MaxSize) return false;
            tag = new RichTag(start, length, RichTagKind.Size, false, default, size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// On failure kind still holds the enum's zero value, Bold, so only the returned flag tells
    /// whether a name matched.
    /// </summary>
    private static bool TryKind(ReadOnlySpan<char> name, out RichTagKind kind)
    {
        kind = default;
        if (name.SequenceEqual("b")) kind = RichTagKind.Bold;
        else if (name.SequenceEqual("i")) kind = RichTagKind.Italic;
        else if (name.SequenceEqual("color")) kind = RichTagKind.Color;
        else if (name.SequenceEqual("size")) kind = RichTagKind.Size;
        else return false;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            uint v = 0;
            foreach (var ch in hex)
            {
                var d = ch switch
                {
                    >= '0' and <= '9' => ch - '0',
                    >= 'a' and <= 'f' => ch - 'a' + 10,
                    >= 'A' and <= 'F' => ch - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) return false;
                v = (v << 4) | (uint)d;
            }
            // Six digits get an opaque alpha appended: "#FF8000" reads as 0xFF8000, becomes
            // 0xFF8000FF and unpacks to (255, 128, 0, 255). Eight digits already fill the 32 bits.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return NameLookup.TryGetValue(value, out color);
    }
}
