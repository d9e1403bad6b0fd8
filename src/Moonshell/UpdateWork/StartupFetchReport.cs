namespace Moonshell;

/// <summary>How the start-up logs and reports a fetch: the start-up log, then the fault report.</summary>
public sealed class StartupFetchReport : FetchReport
{
    public static readonly StartupFetchReport Instance = new();

    private StartupFetchReport()
    {
    }

    protected override void Stored(string listPath) => FirstUtil.WriteLog("WriteTmpFile: {0} ok!", listPath);

    protected override void DownloadFailed(string message)
    {
        FirstUtil.WriteLog(message);
        ApmReporter.Error(message, MsgType.DownLoadNetFileFail);
    }

    protected override void CrcDiffers(string message)
    {
        FirstUtil.WriteLog(message);
        ApmReporter.Error(message, MsgType.CrcError);
    }

    // Only the signed digest check rejects files: a forged or unlisted file is a signature fault.
    protected override void Rejected(string message)
    {
        Moonshell.Engine.Debug.LogError(LogText.Escape(message));
        ApmReporter.Error(message, MsgType.ListSignatureFail);
    }

    protected override void NotWritten(string listPath, Exception? error)
    {
        var text = FetchLogText.WriteError(listPath, error?.StackTrace ?? "refused: " + FetchLogText.RefusedPath);
        if (error is not null) Moonshell.Engine.Debug.LogException(error);
        else Moonshell.Engine.Debug.LogError(text);
        ApmReporter.Error(text, MsgType.WriteFileError);
    }
}
