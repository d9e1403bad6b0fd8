/*
 * Exercises SocketLayer over loopback: refused and repeated connects, name lookup, peer close, and
 * calls made without a socket. A TestClient hooks the layer into the NetDriver's ticks, so connect
 * results arrive only while TestClient.Until runs frames. ReportLog captures the reports and log
 * lines that the assertions read. The two lookup delegates are static, so a test that replaces
 * them relies on Dispose to put the Dns methods back.
 */
using System.Net;
using System.Net.Sockets;
using Moonshell.Engine;

namespace Moonshell.Tests.net;

public class SocketLayerTests : IDisposable
{
    private readonly NetDriver _driver;
    private readonly ReportLog _log = new();

    public SocketLayerTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        _driver = new GameObject("net").AddComponent<NetDriver>();
    }

    public void Dispose()
    {
        _log.Dispose();
        SocketLayer.HostEntryLookup = Dns.GetHostEntry;
        SocketLayer.HostAddressesLookup = Dns.GetHostAddresses;
    }

    /// <summary>
    /// Binds port 0 so the system picks an unused port, reads the number back and closes the
    /// listener. Nothing listens there afterwards, which is what makes a connect to it fail.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_refused_port_reports_once_on_the_main_thread_and_the_layer_connects_again()
    {
        var client = new TestClient(_driver);
        Assert.False(client.Connect(FreePort()));
        // The condition is never true, so this only runs frames for 0.1 seconds, giving a
        // duplicate callback time to show up before the count is checked.
        TestClient.Until(() => false, 0.1);
        Assert.Equal(new[] { false }, client.ConnectResults);
        // Until runs the driver's ticks on this thread, so a callback made straight from a socket
        // completion thread would have recorded a different id.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(client.CallbackThreads));
        Assert.Contains("Message:", Assert.Single(_log.Of(NetReports.SocketConnectException)));
        Assert.False(client.Layer.client.Connected);

        using var peer = new FakePeer();
        Assert.True(client.Connect(peer.Port));
        peer.Accept();
        Assert.True(client.Layer.client.Connected);
        // Game messages go out at once, not held back while an earlier one is unacknowledged.
        Assert.True(client.Layer.client.NoDelay);
        Assert.Contains(_log.Lines, l => l.Contains("Socket sucessfully connected to：127.0.0.1:" + peer.Port + ",type:1"));
    }

    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("")]
    public void An_unresolvable_name_fails_without_a_socket_and_reports_it(string host)
    {
        var client = new TestClient(_driver);
        Assert.False(client.Connect(1234, host));
        Assert.Contains("域名解析不出IP", _log.Of(NetReports.GetHostAddresses));
        Assert.False(client.Layer.client.ConnectedSimple);
        // The missing BeginConnect line shows that the attempt ended at name lookup and never
        // reached a socket.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("BeginConnect"));

        using var peer = new FakePeer();
        Assert.True(client.Connect(peer.Port));
    }

    [Fact]
    public void A_literal_address_asks_no_resolver_and_a_failed_entry_lookup_falls_back_to_addresses()
    {
        var queries = new List<string>();
        // Both lookups record their calls in one list, so their order can be checked. The entry
        // lookup throws to force the fallback to the address lookup.
        SocketLayer.HostEntryLookup = host =>
        {
            queries.Add("entry " + host);
            throw new SocketException((int)SocketError.TryAgain);
        };
        SocketLayer.HostAddressesLookup = host =>
        {
            queries.Add("addresses " + host);
            return new[] { IPAddress.Loopback };
        };
        using var peer = new FakePeer();
        var client = new TestClient(_driver);
        Assert.True(client.Connect(peer.Port));
        Assert.Empty(queries);

        Assert.True(client.Connect(peer.Port, "game.example"));
        Assert.Equal(new[] { "entry game.example", "addresses game.example" }, queries);
        // The failed entry lookup is reported once even though the fallback made the connect
        // succeed.
        Assert.Single(_log.Of(NetReports.GetHostAddresses));
    }

    [Fact]
    public void A_slow_resolver_never_holds_the_calling_thread()
    {
        // The resolver answers only once the test lets it; a Connect that waited for it would return only
        // after the resolver gave up waiting, and find it answered.
        var letGo = new ManualResetEventSlim();
        var answered = 0;
        SocketLayer.HostEntryLookup = _ =>
        {
            letGo.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Exchange(ref answered, 1);
            return new IPHostEntry { AddressList = new[] { IPAddress.Loopback } };
        };
        using var peer = new FakePeer();
        var client = new TestClient(_driver);
        // Calls the layer directly because TestClient.Connect runs frames until a result comes,
        // which would wait on the resolver before letGo is set.
        client.Layer.client.Connect("slow.example", peer.Port, false);
        Assert.Equal(0, Volatile.Read(ref answered));
        Assert.Empty(client.ConnectResults);
        letGo.Set();
        Assert.True(TestClient.Until(() => client.ConnectResults.Count == 1));
        Assert.True(client.ConnectResults[0]);
    }

    [Fact]
    public void Connecting_again_closes_the_old_connection_first()
    {
        using var peer = new FakePeer();
        var client = new TestClient(_driver);
        Assert.True(client.Connect(peer.Port));
        var first = peer.Accept();
        Assert.True(client.Connect(peer.Port));
        var second = peer.Accept();
        // Receive blocks until the other end acts, and 0 means it closed the connection, so the
        // first socket was really closed and not just dropped from use.
        Assert.Equal(0, first.Receive(new byte[1]));
        // One close line in total: the first Connect had nothing to close, the second closed one
        // socket. The logged text may carry a prefix ending in #.
        Assert.Single(_log.Lines, l => l == "Socket Close,type:1" || l.EndsWith("#Socket Close,type:1", StringComparison.Ordinal));
        Assert.True(client.Layer.client.Connected);
        Assert.Equal(new[] { true, true }, client.ConnectResults);
        second.Send(new byte[] { 1, 2, 3 });
        var buffer = new byte[8];
        var got = 0;
        // Receive is polled once a frame until bytes arrive, and got keeps the first positive
        // count for the check below.
        Assert.True(TestClient.Until(() => (got = client.Layer.client.Receive(buffer)) > 0));
        Assert.Equal(3, got);
    }

    [Fact]
    public void A_second_connect_before_the_first_result_gives_one_result()
    {
        using var peer = new FakePeer();
        var client = new TestClient(_driver);
        // Nobody listens on the first port, so if that attempt's result got through as well, the
        // list would hold a false beside the true.
        client.Layer.client.Connect("127.0.0.1", FreePort(), false);
        client.Layer.client.Connect("127.0.0.1", peer.Port, false);
        // The result may come late on a busy machine; then a while more must bring no second one.
        Assert.True(TestClient.Until(() => client.ConnectResults.Count > 0), "no connect result");
        TestClient.Until(() => false, 0.3);
        Assert.Equal(new[] { true }, client.ConnectResults);
    }

    [Fact]
    public void A_connect_over_the_alternate_route_is_reported_and_so_is_its_failure()
    {
        var client = new TestClient(_driver);
        var port = FreePort();
        client.Layer.client.Connect("127.0.0.1", port, true);
        Assert.True(TestClient.Until(() => client.ConnectResults.Count == 1));
        Assert.Equal(new[] { "1" }, _log.Of(NetReports.EnterBgp));
        Assert.StartsWith($"Host:127.0.0.1 port:{port} msg:", Assert.Single(_log.Of(NetReports.ConnectBgpFail)));
        // First picks the earliest report with either code, so this checks order: entering the
        // route must be reported before any connect exception.
        Assert.Equal(NetReports.EnterBgp, _log.Reports.First(r => r.Code is NetReports.EnterBgp or NetReports.SocketConnectException).Code);
    }

    [Fact]
    public void A_peer_close_is_seen_by_Receive_and_carried_out_by_the_next_Update()
    {
        using var peer = new FakePeer();
        var client = new TestClient(_driver);
        Assert.True(client.Connect(peer.Port));
        var s = peer.Accept();
        s.Shutdown(SocketShutdown.Both);
        s.Close();
        var layer = client.Layer.client;
        Assert.True(TestClient.Until(() => !layer.Connected));
        // Connected already reads false while ConnectedSimple stays true until Update closes the
        // socket. No frame may run between these checks, since the driver's tick would call Update
        // too.
        Assert.True(layer.ConnectedSimple);
        Assert.Equal(0, layer.Receive(new byte[16]));
        layer.Update();
        Assert.False(layer.ConnectedSimple);
        // A peer that closes in the normal way is not a fault, so nothing is reported.
        Assert.Empty(_log.Reports);
    }

    [Fact]
    public void Without_a_socket_nothing_is_sent_reported_or_logged()
    {
        // This layer is not hooked to the driver and never connects, so Update is called by hand.
        var layer = new SocketLayer();
        layer.SendBytes(new byte[] { 1 });
        layer.SendBytesAsync(new byte[] { 1 });
        Assert.Equal(0, layer.Receive(new byte[4]));
        layer.Close();
        layer.Update();
        Assert.Empty(_log.Reports);
        Assert.Empty(_log.Lines);
        Assert.False(layer.Connected);
    }
}
