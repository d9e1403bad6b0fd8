using System.Diagnostics;

namespace Moonshell;

/// <summary>
/// One game session that survives a broken connection: it connects and handshakes through a
/// <see cref="ProtoLayer"/>, sends heartbeats, counts the connection dead when nothing arrives for a
/// while, and resumes the session on a new connection (the reconnect handshake with the count of
/// messages received, so the server resends what was missed) with back-off until it succeeds or the
/// give-up time passes. Messages the server may not have accepted are kept and sent again after a
/// resume, with the sequence numbers they had, so none is lost and none arrives twice. Messages given
/// while the connection is down wait and go out after the resume. Driven by <see cref="Update"/> once
/// a frame on the main thread.
/// </summary>
public sealed class SessionLink
{
    private readonly string _host;
    private readonly int _port;
    private readonly SessionLinkSettings _settings;
    private readonly Func<double> _now;
    private readonly Queue<(int Sequence, byte[] Payload)> _unconfirmed = new();
    private readonly Queue<byte[]> _waiting = new();
    private Action<byte[]>? _listener;
    private bool _resuming;
    private double _stateSince;
    private double _brokenSince;
    private double _lastHeard;
    private double _lastSent;
    private double _heartbeatSentAt = double.NaN;
    private double _retryDelay;
    private int _heardCount;
    private bool? _connectResult;

    /// <summary>A link with the default timing (the scripts' constructor).</summary>
    public SessionLink(string host, int port)
        : this(host, port, null)
    {
    }

    public SessionLink(string host, int port, SessionLinkSettings? settings, byte socketType = 1, Func<double>? clock = null)
    {
        _host = host ?? "";
        _port = port;
        _settings = settings ?? SessionLinkSettings.Default;
        var watch = Stopwatch.StartNew();
        _now = clock ?? (() => watch.Elapsed.TotalSeconds);
        Layer = new ProtoLayer();
        Layer.SetType(socketType);
        Layer.client.SetConnectCallback(ok => _connectResult = ok);
        Layer.SetMessageListener((payload, _) => Deliver(payload));
        Layer.SetHeartBeatCallback(OnPong);
        _retryDelay = _settings.FirstRetryDelay;
    }

    public ProtoLayer Layer { get; }

    public SessionLinkState State { get; private set; } = SessionLinkState.Idle;

    /// <summary>Why the link failed ("gave up after 50 s", "session no longer known"), or null.</summary>
    public string? FailReason { get; private set; }

    /// <summary>Sessions resumed on a new connection.</summary>
    public int Resumes { get; private set; }

    /// <summary>Messages sent again after a resume because the server had not accepted them.</summary>
    public int Resent { get; private set; }

    /// <summary>Messages that could not be sent again because they were no longer kept (0 unless <see cref="SessionLinkSettings.ResendLimit"/> was exceeded).</summary>
    public int Lost { get; private set; }

    /// <summary>Round trip of the last answered heartbeat in seconds (NaN before the first).</summary>
    public double LastRoundTrip { get; private set; } = double.NaN;

    /// <summary>Seconds the last resume took, from the moment the connection counted as broken.</summary>
    public double LastOutage { get; private set; }

    /// <summary>Takes every game message (type byte first), in the order the server sent them.</summary>
    public void SetMessageListener(Action<byte[]>? listener) => _listener = listener;

    /// <summary>
    /// Hands every game message to the scripts' <c>ListenerToc</c> (as a Lua string, with the link's
    /// socket type) when no listener is set: what a game written in Lua uses.
    /// </summary>
    public bool DeliverToScripts { get; set; }

    public void Start()
    {
        if (State is not (SessionLinkState.Idle or SessionLinkState.Failed)) return;
        FailReason = null;
        _resuming = false;
        _brokenSince = _now();
        BeginConnect();
    }

    /// <summary>Sends a game message now, or after the resume when the connection is down. False once the link failed or was closed.</summary>
    public bool Send(byte[] payload)
    {
        if (payload is null || payload.Length > Client.CProto.MaxPayloadSize)
        {
            Log.Error("SessionLink: message of " + (payload?.Length ?? 0) + " bytes refused");
            return false;
        }
        if (State is SessionLinkState.Idle or SessionLinkState.Failed) return false;
        if (State == SessionLinkState.Open) Transmit(payload);
        else _waiting.Enqueue(payload);
        return true;
    }

    /// <summary>Ends the session (the server is not asked to keep it).</summary>
    public void Close()
    {
        Layer.Close(true);
        _unconfirmed.Clear();
        _waiting.Clear();
        State = SessionLinkState.Idle;
    }

    /// <summary>Once a frame: connect results, handshakes, received messages, heartbeats, dead connections, retries.</summary>
    public void Update()
    {
        var now = _now();
        Layer.client.Update();
        switch (State)
        {
            case SessionLinkState.Connecting:
                if (_connectResult == true)
                {
                    _connectResult = null;
                    if (_resuming) Layer.DoReconnect();
                    else Layer.DoConnect();
                    Enter(SessionLinkState.Handshaking, now);
                }
                else if (_connectResult == false || now - _stateSince > _settings.ConnectTimeout)
                {
                    Broken(now, _connectResult == false ? "connect refused" : "connect timed out");
                }
                break;
            case SessionLinkState.Handshaking:
                var back = _resuming ? Layer.DoCheckReconnectBack() : Layer.DoCheckConnectBack();
                if (back == 2) Opened(now);
                else if (back == 1 && _resuming) Fail("session no longer known to the server");
                else if (back == 1 || now - _stateSince > _settings.HandshakeTimeout) Broken(now, back == 1 ? "bad handshake reply" : "handshake timed out");
                break;
            case SessionLinkState.Open:
                Layer.ReceiveAll();
                if (Layer.RecvCount != _heardCount)
                {
                    _heardCount = Layer.RecvCount;
                    _lastHeard = now;
                }
                if (!Layer.client.ConnectedSimple) Broken(now, "connection closed");
                else if (now - _lastHeard > _settings.DeadAfter) Broken(now, $"nothing heard for {_settings.DeadAfter:0.#} s");
                else if (now - _lastSent >= _settings.HeartbeatInterval) Heartbeat(now);
                break;
            case SessionLinkState.Waiting:
                if (now - _brokenSince > _settings.GiveUpAfter) Fail($"gave up after {_settings.GiveUpAfter:0.#} s");
                else if (now - _stateSince >= _retryDelay)
                {
                    _retryDelay = Math.Min(_settings.MaxRetryDelay, _retryDelay * 2);
                    BeginConnect();
                }
                break;
        }
    }

    private void BeginConnect()
    {
        _connectResult = null;
        Enter(SessionLinkState.Connecting, _now());
        Layer.client.Connect(_host, _port, false);
    }

    private void Enter(SessionLinkState state, double now)
    {
        State = state;
        _stateSince = now;
    }

    private void Opened(double now)
    {
        if (_resuming)
        {
            Resumes++;
            LastOutage = now - _brokenSince;
            ResendUnconfirmed();
            Log.Debug($"SessionLink: session resumed after {LastOutage:0.0} s, {Resent} sent again so far");
        }
        _resuming = false;
        _retryDelay = _settings.FirstRetryDelay;
        _heardCount = Layer.RecvCount;
        _lastHeard = now;
        _heartbeatSentAt = double.NaN;
        Enter(SessionLinkState.Open, now);
        while (_waiting.Count > 0) Transmit(_waiting.Dequeue());
        Heartbeat(now);
    }

    // The reconnect reply carries the sequence number of the last frame the server accepted: the
    // ones after it go again, in order, so they get the numbers they had.
    private void ResendUnconfirmed()
    {
        var accepted = Layer.SendId;
        var again = _unconfirmed.Where(m => m.Sequence - accepted > 0).ToList();
        _unconfirmed.Clear();
        if (again.Count > 0 && again[0].Sequence - accepted > 1)
        {
            var gap = again[0].Sequence - accepted - 1;
            Lost += gap;
            Log.Error($"SessionLink: {gap} messages the server did not accept are no longer kept");
        }
        foreach (var m in again)
        {
            Transmit(m.Payload);
            Resent++;
        }
    }

    private void Transmit(byte[] payload)
    {
        Layer.SendBytes(payload);
        _unconfirmed.Enqueue((Layer.SendId, payload));
        while (_unconfirmed.Count > Math.Max(1, _settings.ResendLimit)) _unconfirmed.Dequeue();
        _lastSent = _now();
    }

    private void Heartbeat(double now)
    {
        if (double.IsNaN(_heartbeatSentAt)) _heartbeatSentAt = now;
        Layer.SendHeartbeat();
        _lastSent = now;
    }

    private void OnPong()
    {
        var now = _now();
        _lastHeard = now;
        if (double.IsNaN(_heartbeatSentAt)) return;
        LastRoundTrip = now - _heartbeatSentAt;
        _heartbeatSentAt = double.NaN;
    }

    private void Broken(double now, string why)
    {
        // Keep the session (id, numbers, received count) for the reconnect handshake.
        Layer.Close(false);
        if (State == SessionLinkState.Open)
        {
            _brokenSince = now;
            Log.Debug("SessionLink: " + why + "; resuming");
        }
        _resuming = Layer.guid is not null;
        Enter(SessionLinkState.Waiting, now);
    }

    private void Fail(string why)
    {
        Log.Error("SessionLink: " + why);
        FailReason = why;
        Layer.Close(true);
        _unconfirmed.Clear();
        _waiting.Clear();
        State = SessionLinkState.Failed;
    }

    private void Deliver(byte[] payload)
    {
        var listener = _listener;
        if (listener is null && !DeliverToScripts) return;
        try
        {
            if (listener is not null) listener(payload);
            else if (MainLua.Instance is { IsDestroyed: false } host) host.ListenerToc(payload, Layer.SocketNameType);
        }
        catch (Exception e)
        {
            // A failing listener loses its message, not the session.
            Log.Exception(e);
        }
    }
}
