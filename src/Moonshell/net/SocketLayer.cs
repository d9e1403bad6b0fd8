using System.Net;
using System.Net.Sockets;

namespace Moonshell;

/// <summary>
/// One TCP connection to a game server. Connects asynchronously, sends synchronously (handshakes)
/// or asynchronously (data), reads only what is waiting, never blocking. Work finished on network
/// worker threads leaves flags that <see cref="Update"/> acts on, on the main thread.
/// </summary>
public sealed class SocketLayer
{
    public const int TimeoutMilliseconds = 5000;

    // Name resolution goes through these so it can be watched and replaced in tests.
    internal static Func<string, IPHostEntry> HostEntryLookup = Dns.GetHostEntry;
    internal static Func<string, IPAddress[]> HostAddressesLookup = Dns.GetHostAddresses;

    private readonly object _gate = new();
    private volatile Socket? socket;

    public string serverHost = "";
    public int serverPort;
    public byte SocketNameType;

    private Action<bool>? connectCallback;
    private volatile bool closeRequested;
    private volatile bool connectDone;
    private volatile bool connectSucceeded;
    private bool isBgp;

    // Each Connect starts a new attempt; completions of an older attempt publish nothing.
    private int _attempt;

    /// <summary>The socket exists, says it is connected, and the peer has not closed it.</summary>
    public bool Connected
    {
        get
        {
            var s = socket;
            if (s is null) return false;
            try
            {
                return s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>The socket exists and says it is connected (no poll).</summary>
    public bool ConnectedSimple
    {
        get
        {
            var s = socket;
            return s is not null && s.Connected;
        }
    }

    /// <summary>Whether small sends go out at once (no coalescing while data is unacknowledged); false without a socket.</summary>
    public bool NoDelay
    {
        get
        {
            var s = socket;
            try
            {
                return s is not null && s.NoDelay;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public void SetConnectCallback(Action<bool> callback) => connectCallback = callback;

    /// <summary>Starts a connection attempt; the result reaches the connect callback from a later <see cref="Update"/>.</summary>
    public void Connect(string host, int port, bool isbgp)
    {
        Close();
        Log.Debug("Connect Socket host:" + host + ", port:" + port + ",type:" + SocketNameType);
        serverHost = host ?? "";
        serverPort = port;
        isBgp = isbgp;
        int attempt;
        lock (_gate)
        {
            attempt = ++_attempt;
            // Flags left by the previous connection belong to it, not to this attempt.
            connectDone = false;
            closeRequested = false;
        }
        var target = new Target(attempt, serverHost, port, isbgp, SocketNameType);

        // A literal address needs no resolver; a name is resolved off the main thread so a slow
        // resolver cannot stall the frame.
        if (IPAddress.TryParse(target.Host, out var literal))
        {
            StartConnect(target, literal);
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(t =>
        {
            var address = ResolveAddress(t.Host);
            if (address is null)
            {
                NetReports.Error(NetReports.GetHostAddresses, "域名解析不出IP", false);
                Publish(t.Attempt, false);
                return;
            }
            StartConnect(t, address);
        }, target, preferLocal: false);
    }

    /// <summary>Delivers a waiting connect result and carries out a requested close. Main thread, once a frame.</summary>
    public void Update()
    {
        if (connectDone)
        {
            connectDone = false;
            var succeeded = connectSucceeded;
            var callback = connectCallback;
            if (callback is not null)
            {
                try
                {
                    callback(succeeded);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (closeRequested)
        {
            closeRequested = false;
            Close();
        }
    }

    /// <summary>Sends the whole array, blocking at most the send time-out. For the small handshake frames.</summary>
    public void SendBytes(byte[] buffer)
    {
        if (buffer is null || !Connected) return;
        var s = socket;
        if (s is null) return;
        try
        {
            var sent = s.Send(buffer);
            if (sent != buffer.Length) throw new SocketException((int)SocketError.TimedOut);
        }
        catch (Exception e)
        {
            SendFault(e);
        }
    }

    /// <summary>Starts sending the whole array and returns at once.</summary>
    public void SendBytesAsync(byte[] buffer)
    {
        if (buffer is null || !Connected) return;
        var s = socket;
        if (s is null) return;
        try
        {
            s.BeginSend(buffer, 0, buffer.Length, SocketFlags.None, OnSendDone, new SendState(s, buffer.Length));
        }
        catch (Exception e)
        {
            SendFault(e);
        }
    }

    /// <summary>Copies what is waiting (at most the buffer's length) and returns the count; 0 when nothing waits or on a fault.</summary>
    public int Receive(byte[] buffer) => buffer is null ? 0 : Receive(buffer, 0, buffer.Length);

    internal int Receive(byte[] buffer, int offset, int count)
    {
        var s = socket;
        if (s is null || count <= 0) return 0;
        try
        {
            if (!s.Connected) return 0;
            if (!s.Poll(0, SelectMode.SelectRead)) return 0;
            var available = s.Available;
            if (available == 0)
            {
                // Readable with nothing to read: the peer has closed the connection.
                closeRequested = true;
                return 0;
            }
            return s.Receive(buffer, offset, Math.Min(count, available), SocketFlags.None);
        }
        catch (SocketException e)
        {
            NetReports.Exception(NetReports.SocketReceiveException, (int)e.SocketErrorCode + e.StackTrace, e.Message);
            Log.Exception(e);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetReports.Exception(NetReports.SocketReceiveException, e.StackTrace ?? "", e.Message);
        }
        closeRequested = true;
        return 0;
    }

    /// <summary>Shuts the connection down and drops the socket.</summary>
    public void Close()
    {
        Socket? s;
        lock (_gate)
        {
            s = socket;
            socket = null;
        }
        if (s is null) return;
        Log.Debug("Socket Close,type:" + SocketNameType);
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            if (s.Connected) s.Disconnect(false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetReports.Exception(NetReports.SocketCloseException, e.StackTrace ?? "", e.Message);
        }
        try
        {
            s.Close();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetReports.Exception(NetReports.SocketCloseException, e.StackTrace ?? "", e.Message);
        }
    }

    private void StartConnect(Target target, IPAddress address)
    {
        try
        {
            if (target.IsBgp) NetReports.Error(NetReports.EnterBgp, "1", false);
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = TimeoutMilliseconds,
                SendTimeout = TimeoutMilliseconds,
                // Game messages are small and wanted at once: without this a message sent while the
                // previous one is unacknowledged waits a round trip (on a mobile link 100–300 ms).
                NoDelay = true,
            };
            lock (_gate)
            {
                if (target.Attempt != _attempt)
                {
                    s.Dispose();
                    return;
                }
                socket = s;
            }
            Log.Debug("Socket BeginConnect开始连接,type:" + target.NameType);
            s.BeginConnect(new IPEndPoint(address, target.Port), OnConnectDone, new ConnectState(s, target));
            Log.Debug("Socket BeginConnect连接成功");
        }
        catch (Exception e)
        {
            ConnectFault(target, e);
        }
    }

    private void OnConnectDone(IAsyncResult result)
    {
        var state = (ConnectState)result.AsyncState!;
        try
        {
            state.Socket.EndConnect(result);
            Log.Debug("Socket sucessfully connected to：" + state.Socket.RemoteEndPoint + ",type:" + state.Target.NameType);
            Publish(state.Target.Attempt, true);
        }
        catch (Exception e)
        {
            // A socket closed here on purpose is no fault worth reporting; the attempt still ends in false.
            if (socket == state.Socket) ConnectFault(state.Target, e);
            else Publish(state.Target.Attempt, false);
        }
    }

    private void ConnectFault(Target target, Exception e)
    {
        NetReports.Exception(NetReports.SocketConnectException, e.StackTrace ?? "", e.Message);
        if (target.IsBgp)
            NetReports.Error(NetReports.ConnectBgpFail, string.Format("Host:{0} port:{1} msg:{2}", target.Host, target.Port, e.StackTrace), false);
        Publish(target.Attempt, false);
    }

    // The result is written before the done flag, so Update never sees a finished attempt with a stale result.
    private void Publish(int attempt, bool succeeded)
    {
        lock (_gate)
        {
            if (attempt != _attempt) return;
            connectSucceeded = succeeded;
            connectDone = true;
        }
    }

    private void OnSendDone(IAsyncResult result)
    {
        var state = (SendState)result.AsyncState!;
        try
        {
            var sent = state.Socket.EndSend(result);
            if (sent != state.Length) throw new SocketException((int)SocketError.TimedOut);
        }
        catch (Exception e)
        {
            // A send that failed because its socket was replaced or closed concerns nobody now.
            if (socket != state.Socket) return;
            SendFault(e);
        }
    }

    private void SendFault(Exception e)
    {
        if (e is SocketException se)
        {
            NetReports.Exception(NetReports.SocketSendException, (int)se.SocketErrorCode + se.StackTrace, se.Message);
            Log.Exception(e);
        }
        else
        {
            Log.Exception(e);
            NetReports.Exception(NetReports.SocketSendException, e.StackTrace ?? "", e.Message);
        }
        closeRequested = true;
    }

    private static IPAddress? ResolveAddress(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        // The resolver answers an empty name with this machine's own addresses; that is no server.
        if (string.IsNullOrWhiteSpace(host)) return null;
        try
        {
            var entry = HostEntryLookup(host);
            if (entry.AddressList is { Length: > 0 }) return entry.AddressList[0];
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetReports.Exception(NetReports.GetHostAddresses, e.StackTrace ?? "", e.Message);
        }
        try
        {
            var addresses = HostAddressesLookup(host);
            return addresses is { Length: > 0 } ? addresses[0] : null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NetReports.Exception(NetReports.GetHostAddresses, e.StackTrace ?? "", e.Message);
            return null;
        }
    }

    private sealed record Target(int Attempt, string Host, int Port, bool IsBgp, byte NameType);

    private sealed record ConnectState(Socket Socket, Target Target);

    private sealed record SendState(Socket Socket, int Length);
}
