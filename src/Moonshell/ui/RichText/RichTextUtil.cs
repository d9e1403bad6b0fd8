using System.Text;

namespace Moonshell;

/// <summary>What the scripts need around rich text besides laying it out.</summary>
public static class RichTextUtil
{
    /// <summary>
    /// The invisible word joiner put after every "&lt;": it has no width and no glyph, breaks no line,
    /// and no tag or markup pattern matches across it.
    /// </summary>
    public const char Joiner = '\u2060';

    /// <summary>
    /// A player's text made safe to show in a rich text: every "&lt;" is followed by an invisible
    /// joiner, so emoticon, strike, link, colour, size and style markup shows exactly as typed and
    /// does nothing. Null gives "".
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var count = 0;
        foreach (var c in text)
            if (c == '<') count++;
        if (count == 0) return text;
        var sb = new StringBuilder(text.Length + count);
        foreach (var c in text)
        {
            sb.Append(c);
            if (c == '<') sb.Append(Joiner);
        }
        return sb.ToString();
    }
}
