using System.Text;

namespace Moonshell.Bench.UI;

/// <summary>
/// Chat-style paragraphs with colour tags (English, Chinese, or the two mixed), the texts the text
/// layout benchmark lays out and the wrap reference test checks line by line.
/// </summary>
internal static class ChatParagraphs
{
    public static readonly string[] Scripts = { "Latin", "Cjk", "Mixed" };

    private static readonly string[] LatinPieces =
    {
        "The heroes set out across the <color=#FFD700>northern mountains</color>, ",
        "<color=#FF4040>[Party]</color> Player one: who is coming to the dungeon today? ",
        "Meet at the east gate at 8:30, bring potions and scrolls. ",
        "The quick brown fox jumps over the lazy dog; well-known words wrap at spaces. ",
        "Price: 100 gold, a limited-time discount of 50%.\n",
    };

    private static readonly string[] CjkPieces =
    {
        "在这个世界里，勇者们<color=#FFD700>踏上了旅程</color>。",
        "他们带着剑与盾（还有一只猫），穿过森林和河流！",
        "<color=#FF4040>[队伍]</color>玩家甲：今天的副本谁去？",
        "「好的，我马上到。」",
        "价格一百金币，限时折扣五成。\n",
    };

    private static readonly string[] MixedPieces =
    {
        "在这个世界里，勇者们<color=#FFD700>踏上了旅程</color>。",
        "The heroes set out across the northern mountains, ",
        "他们带着剑与盾（还有一只猫），穿过森林和河流！",
        "<color=#FF4040>[队伍]</color>玩家甲：今天的副本谁去？",
        "Meet at the east gate at 8:30, bring potions and scrolls. ",
        "「好的，我马上到。」",
        "The quick brown fox jumps over the lazy dog; well-known words wrap at spaces. ",
        "价格100金币，限时折扣50%。\n",
    };

    /// <summary>Visible length about <paramref name="length"/> characters, plus the colour tags.</summary>
    public static string Build(int length, string script = "Mixed")
    {
        var pieces = script switch
        {
            "Latin" => LatinPieces,
            "Cjk" => CjkPieces,
            _ => MixedPieces,
        };
        var end = script == "Latin" ? '.' : '。';
        var pad = script == "Latin" ? 'x' : '字';
        var sb = new StringBuilder(length + 64);
        var k = 0;
        while (sb.Length < length) sb.Append(pieces[k++ % pieces.Length]);
        // Cut back to a piece boundary so no tag is split, then pad to the exact length.
        while (sb.Length > length)
        {
            var last = sb.ToString().LastIndexOf(end);
            sb.Length = Math.Min(sb.Length - 1, last < 0 ? length : last + 1);
        }
        while (sb.Length < length) sb.Append(pad);
        return sb.ToString();
    }

    /// <summary>The text without its colour tags (the only tags these paragraphs use).</summary>
    public static string StripTags(string s)
    {
        var sb = new StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var end = TagEnd(s, i);
            if (end > i) i = end;
            else sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    /// <summary>For every index of the tagged text (and its end), the index of the same place in the stripped text.</summary>
    public static int[] PlainIndex(string tagged)
    {
        var map = new int[tagged.Length + 1];
        var i = 0;
        var p = 0;
        while (i < tagged.Length)
        {
            var end = TagEnd(tagged, i);
            if (end > i)
            {
                for (; i < end; i++) map[i] = p;
                continue;
            }
            map[i++] = p++;
        }
        map[tagged.Length] = p;
        return map;
    }

    private static int TagEnd(string s, int i)
    {
        const string close = "</color>";
        if (string.CompareOrdinal(s, i, close, 0, close.Length) == 0) return i + close.Length;
        if (string.CompareOrdinal(s, i, "<color=#", 0, 8) == 0 && i + 15 <= s.Length && s[i + 14] == '>') return i + 15;
        return i;
    }
}
