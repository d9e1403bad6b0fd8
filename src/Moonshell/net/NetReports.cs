namespace Moonshell;

/// <summary>
/// Where the network layer's faults go: the game's fault reporter, under the socket record codes.
/// One place, so the sockets never depend on how reports are sent.
/// </summary>
internal static class NetReports
{
    public const int SocketConnectException = 4001;
    public const int SocketReceiveException = 4002;
    public const int SocketSendException = 4003;
    public const int SocketCloseException = 4004;
    public const int ConnectBgpFail = 4005;
    public const int GetHostAddresses = 4006;
    public const int EnterBgp = 4007;

    /// <summary>Every report as (code, text); raised on the reporting thread.</summary>
    public static event Action<int, string>? Reported;

    public static void Error(int code, string text, bool repeat)
    {
        Reported?.Invoke(code, text);
        Log.Record(code + " " + text);
    }

    public static void Exception(int code, string stackTrace, string message) =>
        Error(code, string.Format("Message:{0} Stack:{1}", message, stackTrace), false);
}
