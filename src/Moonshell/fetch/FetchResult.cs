namespace Moonshell;

/// <summary>
/// How one verified fetch ended. The first four values are the result codes the download queues
/// have always used (0 stored, 1 no data, 2 CRC differs, 3 not written), so they convert as they are.
/// </summary>
public enum FetchResult
{
    /// <summary>The file is in place under its name.</summary>
    Stored = 0,

    /// <summary>The request failed (HTTP error, network error, cut short, aborted): no data.</summary>
    DownloadFailed = 1,

    /// <summary>The bytes arrived but their CRC is not the listed one; nothing was stored.</summary>
    CrcDiffers = 2,

    /// <summary>The bytes are right but could not be stored (disk, rights, or a path that leaves the folder).</summary>
    NotWritten = 3,

    /// <summary>The stored-bytes check refused the file; nothing was stored.</summary>
    Rejected = 4,
}
