namespace Moonshell;

/// <summary>Codes of the start-up fault reports (<see cref="ApmReporter.Error"/>).</summary>
public static class MsgType
{
    /// <summary>A start file, bundle or texture could not be read.</summary>
    public const int LoadLocalFileFail = 1001;

    /// <summary>A server text file or a downloaded file failed.</summary>
    public const int DownLoadNetFileFail = 1002;

    /// <summary>A file could not be written.</summary>
    public const int WriteFileError = 1003;

    /// <summary>A downloaded file's CRC differs from its list entry.</summary>
    public const int CrcError = 1004;

    /// <summary>A folder could not be created, cleared or deleted.</summary>
    public const int HandleFileException = 1005;

    /// <summary>A server list failed its signature check (or its signature file is missing).</summary>
    public const int ListSignatureFail = 1006;

    /// <summary>The SDK's initialisation failed.</summary>
    public const int VaskInitFail = 2001;

    /// <summary>The report endpoint's host name failed to resolve (sent by the report sender only).</summary>
    public const int ApmDnsFail = 7001;
}
