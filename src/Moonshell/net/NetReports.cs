namespace Moonshell;

/// <summary>
/// Where the network layer's faults go: the game's fault reporter (<see cref="RecordMsg"/>), under the
/// socket record codes. One place, so the sockets never depend on how reports are sent.
/// </summary>
internal static class NetReports
{
    public const int SocketConnectException = RecordType.SocketConnectException;
    public const int SocketReceiveException = RecordType.SocketReceiveException;
    public const int SocketSendException = RecordType.SocketSendException;
    public const int SocketCloseException = RecordType.SocketCloseException;
    public const int ConnectBgpFail = RecordType.ConnectBgpFail;
    public const int GetHostAddresses = RecordType.GetHostAddresses;
    public const int EnterBgp = RecordType.EnterBgp;

    /// <summary>Every report as (code, text); raised on the reporting thread.</summary>
    public static event Action<int, string>? Reported;

    public static void Error(int code, string text, bool repeat)
    {
        Reported?.Invoke(code, text);
        RecordMsg.Error(code, text, repeat);
    }

    public static void Exception(int code, string stackTrace, string message)
    {
        Reported?.Invoke(code, string.Format("Message:{0} Stack:{1}", message, stackTrace));
        RecordMsg.Exception(code, stackTrace, message);
    }
}
