using System.Security.Cryptography;
using System.Text;

namespace Moonshell;

/// <summary>
/// The signed SHA-256 list of a version: one line per downloadable file of the version folder,
/// <c>path \t sha256</c> (lower-case hexadecimal), sorted by path, ending in a line break. It stands
/// beside the version's file lists, signed like them, and says what each file's bytes are: unlike a
/// CRC-32, a digest cannot be kept while the bytes are changed.
/// </summary>
public static class FileDigestList
{
    /// <summary>The list's name in the version folder.</summary>
    public const string FileName = "sha256list.txt";

    /// <summary>Hex characters of one digest.</summary>
    public const int DigestLength = 64;

    /// <summary>One line of the list.</summary>
    public static string Line(string path, ReadOnlySpan<byte> bytes) => path + "\t" + Digest(bytes) + "\n";

    /// <summary>The digest text of the bytes.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The whole list for the files given (path → bytes), sorted by path.</summary>
    public static string Format(IEnumerable<KeyValuePair<string, string>> pathToDigest)
    {
        var sb = new StringBuilder();
        foreach (var (path, digest) in pathToDigest.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(path).Append('\t').Append(digest).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a list: path → digest. Null when any line is malformed (not two fields, a digest that is
    /// not 64 lower-case hex characters, a path listed twice): a signed list that does not read is refused whole.
    /// </summary>
    public static Dictionary<string, string>? Parse(string text, out string? problem)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var tab = line.IndexOf('\t');
            if (tab <= 0 || line.IndexOf('\t', tab + 1) >= 0)
            {
                problem = $"line {n}: not a path and a digest separated by one tab";
                return null;
            }
            var digest = line[(tab + 1)..];
            if (!IsDigestText(digest))
            {
                problem = $"line {n}: '{LogText.Escape(digest)}' is not a SHA-256 digest";
                return null;
            }
            if (!result.TryAdd(line[..tab], digest))
            {
                problem = $"line {n}: '{LogText.Escape(line[..tab])}' is listed twice";
                return null;
            }
        }
        problem = null;
        return result;
    }

    public static bool IsDigestText(string text)
    {
        if (text.Length != DigestLength) return false;
        foreach (var c in text)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
