/*
 * Follows bundles that only the update server has through ResourceManager.LoadAsset: request, CRC
 * check, writing to the writable folder, the move from serverFileDic to sdFileDic, and the
 * callback. Tests add the bundle and inject a fault into the fixture's server before Start, then
 * load and pump frames until the callbacks have come. Results are read from the callbacks, the
 * server's request counts, the reports and the disk.
 */
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Reports;
using Moonshell.DevServer.Update;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.resources;

public sealed class ResourceDownloadTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives the path under which the server knows a bundle; faults and request counts must use the
    /// same one to meet.
    /// </summary>
    private static string ServerPath(string bundle) => ResourceFixture.Version + "/Android/" + bundle;

    [Fact]
    public void A_bundle_only_on_the_server_is_downloaded_checked_stored_and_then_read_from_the_writable_folder()
    {
        var bytes = _f.AddBundle(Place.Server, "d/ok.ab", null, BundleAsset.Text("Ok", "from the server"));
        _f.Start();
        var m = _f.Manager;
        object? loaded = null;

        // A null result is turned into a text, so a failed load also ends the wait and then fails
        // the type check instead of running into the time limit.
        m.LoadAsset("D/Ok", (o, _) => loaded = o ?? "null", 0);

        Assert.True(_f.Pump(() => loaded is not null));
        Assert.Equal("from the server", Assert.IsType<TextAsset>(loaded).Text);
        var stored = Path.Combine(_f.OutDir, "Android/d/ok.ab");
        Assert.Equal(bytes, File.ReadAllBytes(stored));
        // No temporary file may be left once the bundle is in place.
        Assert.Empty(Directory.GetFiles(_f.OutDir, "*.tmp", SearchOption.AllDirectories));
        // The entry moves from the server list to the downloaded list, with the CRC of the stored
        // bytes, so later loads read from disk.
        Assert.Equal(FirstUtil.CrcText(bytes), ResourceManager.sdFileDic["d/ok.ab"]);
        Assert.False(ResourceManager.serverFileDic.ContainsKey("d/ok.ab"));
        Assert.Equal(1, _f.Files.CountRequests(ServerPath("d/ok.ab")));
        // A record made afterwards reads the stored copy.
        m.InitProgressPaths(new[] { "d/ok" }, 1);
        // Path.Combine may use backslashes, while loadPath uses forward ones.
        Assert.Equal(stored.Replace('\\', '/'), m.ResourceInfos["d/ok"].loadPath);
    }

    [Fact]
    public void A_wrong_CRC_is_neither_stored_nor_cached_nor_retried()
    {
        var bytes = _f.AddBundle(Place.Server, "d/bad.ab", null, BundleAsset.Text("Bad", "x"));
        _f.Files.Inject(ServerPath("d/bad.ab"), new UpdateFault { Corrupt = true });
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        m.LoadAsset("D/Bad", calls.Callback, 0);
        // The second request comes while the first is pending: both callers get an answer, but the
        // server sees one request.
        m.LoadAsset("D/Bad", calls.Callback, 1);

        Assert.True(_f.Pump(() => calls.Count == 2));
        Assert.All(calls.List, c => Assert.Null(c.Obj));
        Assert.False(File.Exists(Path.Combine(_f.OutDir, "Android/d/bad.ab")));
        Assert.False(m.haveLoadDic.ContainsKey("d/bad.ab"));
        // Staying in the server list, the bundle can be asked for again later.
        Assert.True(ResourceManager.serverFileDic.ContainsKey("d/bad.ab"));
        // The corrupt fault flips all bits of the content, so 0x0F is sent as 0xF0, and the report
        // must name the CRC of those flipped bytes.
        var inverted = bytes.Select(b => (byte)~b).ToArray();
        Assert.Contains((ResourceReports.CrcError,
            $"Android/d/bad.ab crc error! down:{FirstUtil.CrcText(inverted)}  need:{FirstUtil.CrcText(bytes)}"), _f.ReportList());
        Assert.Equal(1, _f.Files.CountRequests(ServerPath("d/bad.ab")));
        // A failed download must give back its place in the count of running loads.
        Assert.Equal(0, ResourceManager.currentLoadNum);
    }

    [Fact]
    public void Faults_reach_the_game_report_endpoint_once_with_their_record_type()
    {
        var collector = new ReportCollectorEndpoint("0123456789abcdef0");
        using var reports = new DevHttpServer().Add(collector).Start();
        _f.AddBundle(Place.Server, "d/bad.ab", null, BundleAsset.Text("Bad", "x"));
        _f.Files.Inject(ServerPath("d/bad.ab"), new UpdateFault { Corrupt = true });
        _f.Start();
        // BaseUrl ends with a slash and the collector's path brings its own, so one of them is cut
        // off.
        RecordMsg.reportUrl = reports.BaseUrl.TrimEnd('/') + collector.Path;
        var calls = new ResourceFixture.Calls();

        _f.Manager.LoadAsset("D/Bad", calls.Callback, 0);
        Assert.True(_f.Pump(() => calls.Count == 1));
        // The same fault happens again after the first load has ended, yet the collector may
        // receive a single report.
        _f.Manager.LoadAsset("D/Bad", calls.Callback, 0);
        Assert.True(_f.Pump(() => calls.Count == 2));

        Assert.True(collector.WaitFor(1, TimeSpan.FromSeconds(10)));
        // WaitFor returns with the first report; the pause gives a duplicate time to arrive before
        // the count is checked.
        Thread.Sleep(200);
        var report = Assert.Single(collector.Reports);
        Assert.Contains(report.Fields, f => f.Key == "code" && f.Value == "3004");
        // The message reaches the endpoint with ":::" in front of the text.
        Assert.Contains(report.Fields, f => f.Key == "code_msg" && f.Value.StartsWith(":::Android/d/bad.ab crc error! down:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_failing_four_times_is_given_up_and_retries_use_a_time_stamp()
    {
        var bytes = _f.AddBundle(Place.Server, "d/down.ab", null, BundleAsset.Text("Down", "x"));
        var crc = FirstUtil.CrcText(bytes);
        _f.Files.Inject(ServerPath("d/down.ab"), new UpdateFault { Status = 503 });
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        m.LoadAsset("D/Down", calls.Callback, 0);
        // Two callers share one download, so the server sees four requests and not eight.
        m.LoadAsset("D/Down", calls.Callback, 0);

        Assert.True(_f.Pump(() => calls.Count == 2));
        // Callbacks get the path as it was asked for, not the name of the bundle.
        Assert.Equal(new (object?, string?)[] { (null, "D/Down"), (null, "D/Down") }, calls.List);
        Assert.Equal(4, _f.Files.CountRequests(ServerPath("d/down.ab")));
        var failures = _f.ReportList().Where(r => r.Code == ResourceReports.DownLoadNetFileFail).Select(r => r.Text).ToArray();
        Assert.Equal(4, failures.Length);
        // The first try uses the CRC as version, the retries a long number. The "v.../../" part
        // cancels itself out, so the four addresses reach the same server file and are counted
        // together.
        Assert.StartsWith($"{_f.ServerBaseUrl}v{crc}/../", failures[0]);
        Assert.All(failures.Skip(1), f => Assert.Matches(@"/v\d{16,}/\.\./", f));
        Assert.All(failures, f => Assert.EndsWith("Android/d/down.ab download error: HTTP/1.1 503 Service Unavailable", f));
        Assert.Equal(0, ResourceManager.currentLoadNum);
        Assert.Empty(m.LoadWaitingList);

        // Given up means forgotten: the next request starts again with the CRC version.
        _f.Files.ClearFaults();
        _f.ClearRecords();
        object? later = null;
        m.LoadAsset("D/Down", (o, _) => later = o ?? "null", 0);
        Assert.True(_f.Pump(() => later is not null));
        Assert.IsType<TextAsset>(later);
    }

    [Fact]
    public void A_download_that_fails_three_times_succeeds_on_the_fourth_try()
    {
        _f.AddBundle(Place.Server, "d/flaky.ab", null, BundleAsset.Text("Flaky", "finally"));
        // Three answers with status 500, then the whole file: the last permitted try succeeds.
        _f.Files.Inject(ServerPath("d/flaky.ab"), new UpdateFault { FailFirst = 3, FailStatus = 500 });
        _f.AddBundle(Place.Server, "d/cut.ab", null, BundleAsset.Text("Cut", "never whole"));
        // The answer is cut after 10 bytes on every try, so this bundle runs through its four
        // tries and ends with null.
        _f.Files.Inject(ServerPath("d/cut.ab"), new UpdateFault { TruncateAfter = 10 });
        _f.Start();
        var m = _f.Manager;
        var calls = new ResourceFixture.Calls();

        m.LoadAsset("D/Flaky", calls.Callback, 0);
        m.LoadAsset("D/Cut", calls.Callback, 0);

        Assert.True(_f.Pump(() => calls.Count == 2));
        // Looked up by path, because the two downloads may finish in either order.
        Assert.Equal("finally", Assert.IsType<TextAsset>(calls.List.Single(c => c.Path == "D/Flaky").Obj).Text);
        Assert.Null(calls.List.Single(c => c.Path == "D/Cut").Obj);
        Assert.Equal(4, _f.Files.CountRequests(ServerPath("d/flaky.ab")));
        Assert.Equal(4, _f.Files.CountRequests(ServerPath("d/cut.ab")));
        Assert.True(File.Exists(Path.Combine(_f.OutDir, "Android/d/flaky.ab")));
        Assert.False(File.Exists(Path.Combine(_f.OutDir, "Android/d/cut.ab")));
    }

    [Fact]
    public void A_listed_name_leading_out_of_the_writable_folder_is_never_written()
    {
        // The listed key becomes "Android/../evil.ab", which climbs out of the platform folder:
        // joined to OutDir it would resolve to "evil.ab" directly in OutDir.
        _f.AddBundle(Place.Server, "../evil.ab", null, BundleAsset.Text("Evil", "outside"));
        _f.Start();
        var m = _f.Manager;
        object? loaded = null;

        m.LoadAsset("../Evil", (o, _) => loaded = o ?? "null", 0);

        Assert.True(_f.Pump(() => loaded is not null));
        Assert.False(File.Exists(Path.Combine(_f.OutDir, "evil.ab")));
        // Searches from the parent of OutDir downwards. The trailing slash has to go first, or
        // GetDirectoryName would return OutDir itself.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_f.OutDir.TrimEnd('/'))!, "evil.ab", SearchOption.AllDirectories));
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.WriteFileError && r.Text.StartsWith("Write Error:Android/../evil.ab", StringComparison.Ordinal));
        // The write was refused, so the entry does not move to the downloaded list.
        Assert.True(ResourceManager.serverFileDic.ContainsKey("../evil.ab"));
    }
}
