using Moonshell.Engine;
using Xunit;

namespace Moonshell.Tests.net;

/// <summary>A frame layer driven by the frame loop, recording what it delivers.</summary>
internal sealed class TestClient
{
    public readonly ProtoLayer Layer = new();
    public readonly List<byte[]> Messages = new();
    public readonly List<bool> ConnectResults = new();
    public readonly List<int> CallbackThreads = new();
    public int Pongs;

    /// <summary>Call <see cref="ProtoLayer.ReceiveAll"/> every frame (after the handshake).</summary>
    public bool AutoReceive;

    public TestClient(NetDriver driver, byte type = 1)
    {
        Layer.SetType(type);
        Layer.client.SetConnectCallback(ok =>
        {
            ConnectResults.Add(ok);
            CallbackThreads.Add(Environment.CurrentManagedThreadId);
        });
        Layer.SetMessageListener((payload, _) => Messages.Add(payload));
        Layer.SetHeartBeatCallback(() => Pongs++);
        driver.Ticks.Add(() =>
        {
            Layer.client.Update();
            if (AutoReceive) Layer.ReceiveAll();
        });
    }

    public static bool Until(Func<bool> condition, double seconds = 5) =>
        new HeadlessRunner().RunRealtimeUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Connects and waits for the callback; true when it reported success.</summary>
    public bool Connect(int port, string host = "127.0.0.1")
    {
        var before = ConnectResults.Count;
        Layer.client.Connect(host, port, false);
        Assert.True(Until(() => ConnectResults.Count > before), "no connect result");
        return ConnectResults[^1];
    }

    /// <summary>Sends the connect request and calls the check once a frame until it decides.</summary>
    public int Handshake(double seconds = 5)
    {
        Layer.DoConnect();
        var result = 0;
        Until(() => (result = Layer.DoCheckConnectBack()) != 0, seconds);
        return result;
    }

    public int Reconnect(double seconds = 5)
    {
        Layer.DoReconnect();
        var result = 0;
        Until(() => (result = Layer.DoCheckReconnectBack()) != 0, seconds);
        return result;
    }

    /// <summary>Connects, completes the connect handshake and starts receiving every frame.</summary>
    public void Open(int port)
    {
        Assert.True(Connect(port), "connect failed");
        Assert.Equal(2, Handshake());
        AutoReceive = true;
    }
}
