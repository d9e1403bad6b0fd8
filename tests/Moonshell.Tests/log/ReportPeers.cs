/*
 * Carries the shared set-up for the report tests. The constructor resets the static engine and
 * recorder state, starts the server and then writes its address into the settings; it does not
 * call Init, so a derived test can change settings first. Posts run in the background, so tests
 * call AwaitReports before they look at the collector.
 */
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Reports;
using Moonshell.Engine;

namespace Moonshell.Tests.log;

/// <summary>
/// A report collector and an HTTP DNS service on a real loopback server, with the report settings
/// pointing at them, a fresh world and data folder, and the recorders back at their start state.
/// </summary>
public abstract class ReportPeers : IDisposable
{
    public const string Token = "0123456789abcdef0";

    protected readonly DevHttpServer Server;
    protected readonly ReportCollectorEndpoint Collector = new(Token);
    protected readonly HttpDnsEndpoint Dns = new();
    protected readonly string DataDir;
    /// <summary>
    /// Filled from whichever thread logs, so access goes through its lock; tests read a copy from
    /// LoggedSnapshot.
    /// </summary>
    protected readonly List<(string Text, string Stack, LogType Type)> Logged = new();
    private readonly string _savedOs = SystemInfo.OperatingSystem;
    private readonly string _savedModel = SystemInfo.DeviceModel;

    protected ReportPeers()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), "moonshell-report-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = DataDir;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Comes after the data path is set, so preferences are not carried over from the previous
        // test's folder.
        PlayerPrefs.Reload();
        FreshRun.Reset();
        Server = new DevHttpServer().Add(Collector).Add(Dns).Start();
        // The port is known only once the server has started.
        BuildSettings.Set("report.host", "127.0.0.1:" + Server.Port);
        BuildSettings.Set("report.token", Token);
        BuildSettings.Set("report.httpDns", Server.BaseUrl);
        Debug.LogMessageReceived += OnLog;
    }

    /// <summary>The name a test uses for an endpoint host that no resolver knows.</summary>
    protected string UnresolvableHost => "apm.moonshell.invalid";

    protected string UnresolvableEndpointHost => UnresolvableHost + ":" + Server.Port;

    protected static void AwaitReports()
    {
        Assert.True(ReportSender.WaitForPending(TimeSpan.FromSeconds(20)), "reports still being sent");
    }

    protected IReadOnlyList<(string Text, string Stack, LogType Type)> LoggedSnapshot()
    {
        lock (Logged) return Logged.ToArray();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Logged) Logged.Add((text, stack, type));
    }

    public virtual void Dispose()
    {
        // Lets running posts end while the server is still up; the result is ignored, because a
        // stalled post is released only below.
        ReportSender.WaitForPending(TimeSpan.FromSeconds(20));
        Debug.LogMessageReceived -= OnLog;
        Collector.ReleaseStalled();
        Server.Dispose();
        FreshRun.Reset();
        SystemInfo.OperatingSystem = _savedOs;
        SystemInfo.DeviceModel = _savedModel;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
