using System.Globalization;

namespace Moonshell;

/// <summary>
/// The local file index while the client starts: the package's, the writable folder's and the
/// server's file lists as dictionaries, listed sizes, and the tables of the server's check list.
/// </summary>
public static class FirstResource
{
    private static readonly char[] LineBreaks = { '\r', '\n' };

    public static Dictionary<string, string>? AppFileDic { get; private set; }
    public static Dictionary<string, string>? SdFileDic { get; private set; }
    public static Dictionary<string, string>? ServerFileDic { get; private set; }
    public static Dictionary<string, string>? BaseFileDic { get; private set; }
    public static Dictionary<string, int> FileSizeDic { get; } = new(StringComparer.Ordinal);

    public static readonly Dictionary<string, string> UpdateUrlDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> ServerListDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> CheckDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> SpcCheckDic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> UpdateUrlDic2 = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> ServerListDic2 = new(StringComparer.Ordinal);

    public static string ResourceKey = "ResourceKey";
    public static string PackageKey = "PackageKey";

    /// <summary>The replacement script bundle named by the check list's "luamain" line ("" when none).</summary>
    public static string LuaMainPath = "";
    public static string LuaMainCrc = "";

    public static void InitAppFileList(string? text) => AppFileDic = ParseList(text, "_appFileDic");
    public static void InitSdFileList(string? text) => SdFileDic = ParseList(text, "_sdFileDic");
    public static void InitServerFileList(string? text) => ServerFileDic = ParseList(text, "_serverFileDic");
    public static void InitBaseFileDic(string? text) => BaseFileDic = ParseList(text, "_baseFileDic");

    public static bool ContainSd(string path) => SdFileDic is not null && SdFileDic.ContainsKey(path);

    public static int GetFileSize(string key) => FileSizeDic.TryGetValue(key, out var size) ? size : 0;

    /// <summary>Replaces the downloaded-file dictionary (after downloads are applied or a package change).</summary>
    public static void SetSdFileDic(Dictionary<string, string> dic) => SdFileDic = dic;

    public static void SetBaseFileDic(Dictionary<string, string>? dic) => BaseFileDic = dic;

    /// <summary>Drops the file dictionaries once the asset bundle manager has taken its copies.</summary>
    public static void ClearFileDics()
    {
        AppFileDic = null;
        SdFileDic = null;
        ServerFileDic = null;
        FileSizeDic.Clear();
    }

    /// <summary>Everything back to its start state (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        AppFileDic = SdFileDic = ServerFileDic = BaseFileDic = null;
        FileSizeDic.Clear();
        UpdateUrlDic.Clear();
        ServerListDic.Clear();
        CheckDic.Clear();
        SpcCheckDic.Clear();
        UpdateUrlDic2.Clear();
        ServerListDic2.Clear();
        ResourceKey = "ResourceKey";
        PackageKey = "PackageKey";
        LuaMainPath = LuaMainCrc = "";
    }

    /// <summary>
    /// Parses a file list: "path\tcrc" or "path\tcrc\tsize" lines, other lines ignored, fields untrimmed.
    /// A path listed twice keeps its first entry; a size that is not a number counts as 0.
    /// </summary>
    public static Dictionary<string, string> ParseList(string? text, string tag)
    {
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
            {
                var fields = line.Split('\t');
                if (fields.Length is not (2 or 3)) continue;
                if (!dic.TryAdd(fields[0], fields[1])) continue;
                if (fields.Length == 3)
                    FileSizeDic[fields[0]] = int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
            }
        }
        FirstUtil.WriteLog("[resource]" + tag + " " + dic.Count);
        return dic;
    }

    /// <summary>One list line as every writer writes it: path, CRC text and size in kilobytes.</summary>
    public static string FormatListLine(string path, string crc, int sizeKb) =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}", path, crc, sizeKb);

    /// <summary>Reads the server's check list into the tables; skipped when "nocheck" is 1.</summary>
    public static void ParseCheckList(string? text)
    {
        if (FirstUtil.noCheck == 1 || string.IsNullOrEmpty(text)) return;
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var semi = line.Split(';');
            var key = semi[0];
            if (semi.Length >= 2 && semi[1].Length > 0) UpdateUrlDic[key] = semi[1];
            if (semi.Length >= 3 && semi[2].Length > 0) ServerListDic[key] = semi[2];
            if (semi.Length >= 4) CheckDic[key] = semi[3];
            if (semi.Length >= 5) SpcCheckDic[key] = semi[4];

            var bar = line.Split('|');
            if (bar.Length >= 3)
            {
                if (bar[2].Length > 0) ServerListDic2[bar[0]] = bar[2];
                if (bar[1].Length > 0) UpdateUrlDic2[bar[0]] = bar[1];
            }

            var comma = line.Split(',');
            if (comma.Length >= 3)
            {
                if (comma[0] == "luamain")
                {
                    LuaMainPath = comma[1];
                    LuaMainCrc = comma[2];
                }
                else if (comma[0] == "ctr" && comma.Length >= 4)
                {
                    FirstUtil.CtrPara1 = comma[2];
                    FirstUtil.CtrPara2 = comma[3];
                }
            }
        }
    }
}
