namespace Moonshell;

/// <summary>Codes of the running game's fault and milestone reports (<see cref="RecordMsg"/>).</summary>
public static class RecordType
{
    /// <summary>A requested asset is missing.</summary>
    public const int AssetNotExist = 3001;

    /// <summary>A local file cannot be loaded.</summary>
    public const int LoadLocalFileFail = 3002;

    /// <summary>A file download failed.</summary>
    public const int DownLoadNetFileFail = 3003;

    /// <summary>A downloaded file fails its CRC.</summary>
    public const int CrcError = 3004;

    /// <summary>A file cannot be written.</summary>
    public const int WriteFileError = 3005;

    /// <summary>A network resource cannot be fetched.</summary>
    public const int DownNetResFail = 3006;

    /// <summary>Socket connect failed.</summary>
    public const int SocketConnectException = 4001;

    /// <summary>Socket receive failed.</summary>
    public const int SocketReceiveException = 4002;

    /// <summary>Socket send failed.</summary>
    public const int SocketSendException = 4003;

    /// <summary>Socket close failed.</summary>
    public const int SocketCloseException = 4004;

    /// <summary>Connect over the alternate route failed.</summary>
    public const int ConnectBgpFail = 4005;

    /// <summary>A host name gave no address.</summary>
    public const int GetHostAddresses = 4006;

    /// <summary>A connect over the alternate route starts.</summary>
    public const int EnterBgp = 4007;

    /// <summary>Engine error log message.</summary>
    public const int SystemError = 5001;

    /// <summary>Engine assertion log message.</summary>
    public const int SystemAssert = 5002;

    /// <summary>Engine exception log message.</summary>
    public const int SystemException = 5003;

    /// <summary>The report endpoint's host name failed to resolve.</summary>
    public const int ApmDnsFail = 7001;

    /// <summary>Test message.</summary>
    public const int TestMsg = 7002;
}
