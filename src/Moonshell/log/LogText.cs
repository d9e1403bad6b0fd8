using System.Globalization;
using System.Text;

namespace Moonshell;

/// <summary>
/// Makes text from outside (servers, lists, downloaded files) safe to write into a log line: control
/// characters, terminal escape sequences, NUL bytes, line breaks and bidirectional overrides become
/// visible escapes, so such text can neither forge log lines nor drive a terminal, and a huge text is
/// cut to a readable length.
/// </summary>
public static class LogText
{
    /// <summary>Characters of outside text kept in one log line; the rest is counted, not written.</summary>
    public const int MaxLength = 1024;

    /// <summary>The text with every control character escaped; the same instance when there is nothing to do.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var first = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                first = i;
                break;
            }
        }
        if (first < 0 && text.Length <= MaxLength) return text;
        var end = Math.Min(text.Length, MaxLength);
        var sb = new StringBuilder(end + 16);
        sb.Append(text, 0, first < 0 ? end : Math.Min(first, end));
        for (var i = first < 0 ? end : first; i < end; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default:
                    sb.Append(c <= 0xFF ? "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        if (text.Length > end) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < 0x20 || c is >= '\u007f' and <= '\u009f'
        || c is '\u2028' or '\u2029' or >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';
}
