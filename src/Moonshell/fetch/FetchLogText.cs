using System.Globalization;

namespace Moonshell;

/// <summary>The texts every download path logs and reports, written once.</summary>
public static class FetchLogText
{
    public const string RefusedPath = "the path leaves the writable folder";

    public static string DownloadError(string url, string? error) =>
        string.Format(CultureInfo.InvariantCulture, "{0} download error: {1}", url, error);

    /// <summary>Two blanks before "need", as the reports have always had it.</summary>
    public static string CrcError(string name, string got, string need) =>
        string.Format(CultureInfo.InvariantCulture, "{0} crc error! down:{1}  need:{2}", name, got, need);

    public static string WriteError(string path, string? stack) => "Write Error:" + path + ":::Stack:" + stack;

    public static string Rejected(string name, string? reason) =>
        string.Format(CultureInfo.InvariantCulture, "{0} rejected: {1}", name, reason);
}
