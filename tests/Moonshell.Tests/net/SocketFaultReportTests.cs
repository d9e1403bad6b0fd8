/*
 * Drives a client into a refused connect and an unresolvable name, then reads the posted reports
 * back from the collector by record code. The constructor initialises the reporter and the records
 * before any connect runs.
 */
using System.Net;
using System.Net.Sockets;
using Moonshell.Engine;
using Moonshell.Tests.log;

namespace Moonshell.Tests.net;

/// <summary>Socket faults reach the fault report collector with their record codes.</summary>
public class SocketFaultReportTests : ReportPeers
{
    public SocketFaultReportTests()
    {
        ApmReporter.Init();
        RecordMsg.Init();
    }

    [Fact]
    public void Connect_and_name_faults_are_posted_as_reports()
    {
        var driver = new GameObject("net").AddComponent<NetDriver>();
        var client = new TestClient(driver);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Port 0 let the system pick a free port; with the listener stopped nothing answers there,
        // so the connect is refused.
        probe.Stop();

        Assert.False(client.Connect(port));
        Assert.False(client.Connect(port, "game.moonshell.invalid"));
        AwaitReports();

        var byCode = Collector.Reports.ToLookup(r => r["code"], r => r["code_msg"]);
        Assert.StartsWith(":::Message:", Assert.Single(byCode[RecordType.SocketConnectException.ToString()]));
        Assert.Contains(":::域名解析不出IP", byCode[RecordType.GetHostAddresses.ToString()]);
    }
}
