namespace Moonshell;

/// <summary>
/// The one place the asset bundle manager hands its fault reports to the running game's reporter
/// (never marked for repeating). The codes are the reporter's record types.
/// </summary>
internal static class ResourceReports
{
    public const int AssetNotExist = 3001;
    public const int LoadLocalFileFail = 3002;
    public const int DownLoadNetFileFail = 3003;
    public const int CrcError = 3004;
    public const int WriteFileError = 3005;
    public const int DownNetResFail = 3006;

    /// <summary>Sees every report (tests, diagnostics).</summary>
    internal static Action<int, string>? Observer;

    public static void Error(int code, string text)
    {
        Observer?.Invoke(code, text);
    }
}
