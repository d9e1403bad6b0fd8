using System.Text.RegularExpressions;

namespace Moonshell.Tests.luahost;

/// <summary>
/// The error text a script sees when a member it calls in a tail call (<c>return Counter.Sum(1, 'x')</c>)
/// fails. The native trampolines raise it at the script's line; the Lua wrappers (the binding without its
/// native shim) cannot, since the tail call replaced the script's frame with theirs, so the same text
/// comes without its "file:line: " position. Rows keep the text the trampolines give and read it through
/// <see cref="Expected"/>, which pins the wrappers' text exactly as well.
/// </summary>
internal static partial class TailCallErrors
{
    /// <summary>Errors a called member raises itself (the call was made), as opposed to the VM or an index.</summary>
    private static readonly string[] MemberErrors =
    [
        "Invalid arguments to method: ",
        "A .NET exception occurred in user-code: ",
        "instance method '",
    ];

    /// <summary>
    /// The text the row must give on the path in use: <paramref name="expected"/> as it stands on the
    /// trampolines, or on the wrappers, where an error raised by the member the snippet tail-calls, the
    /// same text without the snippet's position (<paramref name="chunk"/>, the name Lua gives the snippet's chunk, and a line).
    /// </summary>
    public static string Expected(string snippet, string expected, bool nativeShim, string chunk)
    {
        if (nativeShim || !EndsInTailCall(snippet)) return expected;
        var position = Position().Match(expected);
        if (!position.Success || position.Groups[1].Value != chunk) return expected;
        var rest = expected[(position.Index + position.Length)..];
        if (!MemberErrors.Any(rest.StartsWith)) return expected;
        return expected[..position.Index] + rest;
    }

    /// <summary>True when the snippet's last statement returns the result of one call and nothing else.</summary>
    public static bool EndsInTailCall(string snippet)
    {
        var start = LastTopLevelReturn(snippet);
        if (start < 0) return false;
        var i = start + "return".Length;
        SkipSpace(snippet, ref i);
        if (!ReadName(snippet, ref i)) return false;
        var endsInCall = false;
        while (true)
        {
            SkipSpace(snippet, ref i);
            if (i >= snippet.Length) return endsInCall;
            var c = snippet[i];
            if (c is '.' or ':')
            {
                i++;
                SkipSpace(snippet, ref i);
                if (!ReadName(snippet, ref i)) return false;
                endsInCall = false;
            }
            else if (c is '(' or '{' or '[')
            {
                if (!SkipBracketed(snippet, ref i)) return false;
                endsInCall = c != '[';
            }
            else if (c is '\'' or '"')
            {
                if (!SkipString(snippet, ref i)) return false;
                endsInCall = true;
            }
            else
            {
                return false;
            }
        }
    }

    private static int LastTopLevelReturn(string s)
    {
        var found = -1;
        var depth = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c is '\'' or '"')
            {
                if (!SkipString(s, ref i)) return -1;
                i--;
            }
            else if (c is '(' or '{' or '[') depth++;
            else if (c is ')' or '}' or ']') depth--;
            else if (depth == 0 && IsWordAt(s, i, "return")) found = i;
        }
        return found;
    }

    private static bool IsWordAt(string s, int i, string word) =>
        string.CompareOrdinal(s, i, word, 0, word.Length) == 0
        && (i == 0 || !IsNameChar(s[i - 1]))
        && (i + word.Length == s.Length || !IsNameChar(s[i + word.Length]));

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    private static bool ReadName(string s, ref int i)
    {
        var start = i;
        while (i < s.Length && IsNameChar(s[i])) i++;
        return i > start && !char.IsAsciiDigit(s[start]);
    }

    private static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
    }

    /// <summary>Moves past a bracketed part (strings inside it included); false when it is not closed.</summary>
    private static bool SkipBracketed(string s, ref int i)
    {
        var depth = 0;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c is '\'' or '"')
            {
                if (!SkipString(s, ref i)) return false;
                i--;
            }
            else if (c is '(' or '{' or '[') depth++;
            else if (c is ')' or '}' or ']' && --depth == 0)
            {
                i++;
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves past a quoted string (escapes included); false when it is not closed.</summary>
    private static bool SkipString(string s, ref int i)
    {
        var quote = s[i++];
        for (; i < s.Length; i++)
        {
            if (s[i] == '\\') i++;
            else if (s[i] == quote)
            {
                i++;
                return true;
            }
        }
        return false;
    }

    /// <summary>A script position as Lua writes it: the chunk's name and a line, then ": ".</summary>
    [GeneratedRegex("""(\[string "[^"]*"\]|[\w./@-]+):\d+: """)]
    private static partial Regex Position();
}
