namespace Moonshell;

/// <summary>
/// Logs and reports the outcome of a <see cref="VerifiedFetch"/> the way its caller's subsystem
/// does; the caller chooses the moment, so every report stays where its path has always made it.
/// </summary>
public abstract class FetchReport
{
    public void Report(VerifiedFetch fetch)
    {
        var request = fetch.Request;
        switch (fetch.Result)
        {
            case FetchResult.Stored:
                Stored(request.ListPath);
                break;
            case FetchResult.DownloadFailed:
                DownloadFailed(FetchLogText.DownloadError(fetch.Url, fetch.DownloadError));
                break;
            case FetchResult.CrcDiffers:
                CrcDiffers(FetchLogText.CrcError(request.LogName, fetch.Crc, request.NeedCrc));
                break;
            case FetchResult.Rejected:
                Rejected(FetchLogText.Rejected(request.LogName, fetch.RejectReason));
                break;
            default:
                NotWritten(request.ListPath, fetch.WriteError);
                break;
        }
    }

    protected abstract void Stored(string listPath);

    protected abstract void DownloadFailed(string message);

    protected abstract void CrcDiffers(string message);

    protected abstract void Rejected(string message);

    /// <param name="error">Null when the path was refused as leaving the folder.</param>
    protected abstract void NotWritten(string listPath, Exception? error);
}
