using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>How the asset bundle manager logs and reports a fetch: the game log, then the fault report.</summary>
public sealed class ResourceFetchReport : FetchReport
{
    /// <summary>Downloads of files the server lists (on-demand bundles, the runtime update).</summary>
    public static readonly ResourceFetchReport ListedFile = new(ResourceReports.DownLoadNetFileFail);

    /// <summary>Downloads made as HTTP assets for the scripts (audio banks).</summary>
    public static readonly ResourceFetchReport HttpAsset = new(ResourceReports.DownNetResFail);

    private readonly int _downloadFailCode;

    private ResourceFetchReport(int downloadFailCode) => _downloadFailCode = downloadFailCode;

    protected override void Stored(string listPath)
    {
    }

    protected override void DownloadFailed(string message) => Error(message, _downloadFailCode);

    protected override void CrcDiffers(string message) => Error(message, ResourceReports.CrcError);

    protected override void Rejected(string message) => Error(message, ResourceReports.CrcError);

    protected override void NotWritten(string listPath, Exception? error)
    {
        if (error is null)
        {
            Log.Error("Write Error:" + listPath + ": " + FetchLogText.RefusedPath);
            ResourceReports.Error(ResourceReports.WriteFileError, FetchLogText.WriteError(listPath, FetchLogText.RefusedPath));
            return;
        }
        EngineDebug.LogException(error);
        ResourceReports.Error(ResourceReports.WriteFileError, FetchLogText.WriteError(listPath, error.StackTrace));
    }

    private static void Error(string message, int code)
    {
        Log.Error(message);
        ResourceReports.Error(code, message);
    }
}
