namespace Moonshell;

/// <summary>
/// The one place the asset bundle manager hands its fault reports to the running game's reporter,
/// never marked for repeating.
/// </summary>
internal static class ResourceReports
{
    public const int AssetNotExist = RecordType.AssetNotExist;
    public const int LoadLocalFileFail = RecordType.LoadLocalFileFail;
    public const int DownLoadNetFileFail = RecordType.DownLoadNetFileFail;
    public const int CrcError = RecordType.CrcError;
    public const int WriteFileError = RecordType.WriteFileError;
    public const int DownNetResFail = RecordType.DownNetResFail;

    /// <summary>Sees every report (tests, diagnostics).</summary>
    internal static Action<int, string>? Observer;

    public static void Error(int code, string text)
    {
        Observer?.Invoke(code, text);
        RecordMsg.Error(code, text, false);
    }
}
