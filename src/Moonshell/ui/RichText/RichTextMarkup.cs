using System.Globalization;
using System.Text.RegularExpressions;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>The markup of the rich texts and the small steps <see cref="MotionText"/> and <see cref="MotionTextChat"/> share.</summary>
internal static class RichTextMarkup
{
    public static readonly Regex Emoticon = new("(<spt>(.+?)</spt>)", RegexOptions.CultureInvariant);
    public static readonly Regex Strike = new("(<del>(.+?)</del>)", RegexOptions.CultureInvariant);
    public static readonly Regex Link = new("<a=?(.*?)>(.*?)</a>", RegexOptions.CultureInvariant);

    /// <summary>An invisible run of "_" that holds a numbered entry's place.</summary>
    public static readonly Regex Placeholder = new("(<color=#[0-9]{6}00>)(\n*)(_+)\n*</color>", RegexOptions.CultureInvariant);

    /// <summary>The chat variant: the underscores alone, behind the fixed invisible tag.</summary>
    public static readonly Regex ChatPlaceholder = new("(?<=<color=#00000000>\n*)_+(?=\n*</color>)", RegexOptions.CultureInvariant);

    public const string ChatPlaceholderTag = "<color=#00000000>";
    public const string PlaceholderClose = "</color>";
    public const char PlaceholderChar = '_';

    /// <summary>The smallest width of a link hit area, so short links stay easy to press.</summary>
    public const float MinLinkWidth = 38f;

    /// <summary>The line holding a character: 0 for no lines, the last line past the last start.</summary>
    public static int FindLine(IReadOnlyList<UILineInfo> lines, int charIndex)
    {
        if (lines.Count == 0) return 0;
        for (var i = 0; i < lines.Count - 1; i++)
            if (lines[i].StartCharIdx <= charIndex && charIndex < lines[i + 1].StartCharIdx) return i;
        return lines.Count - 1;
    }

    /// <summary>Moves every link that starts at or after <paramref name="at"/> by <paramref name="by"/> characters.</summary>
    public static void MoveLinks(List<KeyValue<string, int, string, List<GameObject>>> links, int at, int by)
    {
        if (by == 0) return;
        foreach (var link in links)
            if (link.center >= at) link.center += by;
    }

    /// <summary>
    /// A leading "&lt;color=#RRGGBB&gt;" (or "#RRGGBBAA") of a link text: its colour with alpha 1 and
    /// its length. False when the text does not start with such a tag.
    /// </summary>
    public static bool TryLeadingColourTag(string text, out Color colour, out int length)
    {
        colour = default;
        length = 0;
        if (!text.StartsWith("<color=#", StringComparison.Ordinal)) return false;
        var digits = 0;
        while (8 + digits < text.Length && digits < 8 && Uri.IsHexDigit(text[8 + digits])) digits++;
        if (digits != 6 && digits != 8) return false;
        if (8 + digits >= text.Length || text[8 + digits] != '>') return false;
        var rgb = int.Parse(text.AsSpan(8, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        colour = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        length = 9 + digits;
        return true;
    }

    /// <summary>The number in a placeholder's opening tag, or -1.</summary>
    public static int EntryNumber(string tag) =>
        tag.Length >= 14 && int.TryParse(tag.AsSpan(8, 6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>The number after the last "_" of a name, or -1.</summary>
    public static int NumberAfterLastUnderscore(string name)
    {
        var i = name.LastIndexOf('_');
        return i >= 0 && int.TryParse(name.AsSpan(i + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
