/*
 * Runs ResourceManager's hot update against the fixture's loopback server and checks requests,
 * progress counters and the files written to the writable folder. A test lists its server files
 * and faults, calls Start to hand the dictionaries over, then StartHotUpdate with a number of
 * workers, and pumps frames until IsHotUpdating turns false or a wanted count is reached. The
 * server's request log shows order and retries, while filelist.txt, version.txt and initPack.txt
 * show how far the update got.
 */
using Moonshell.DevServer.Update;
using Moonshell.Engine;

namespace Moonshell.Tests.resources;

public sealed class HotUpdateTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    /// <summary>
    /// Runs after the fixture is built, so the reset in the fixture's constructor cannot undo the
    /// version set here.
    /// </summary>
    public HotUpdateTests() => FirstUtil.newVersion = "1.0.9";

    public void Dispose() => _f.Dispose();

    private string OutFile(string name) => Path.Combine(_f.OutDir, name);

    /// <summary>
    /// Filters on the folder used by AddServerFiles, so requests for other files do not disturb the
    /// order check.
    /// </summary>
    private string[] UpdateRequests() => _f.Files.Requests.Select(r => r.Path).Where(p => p.Contains("/Android/h/")).ToArray();

    private void AddServerFiles(int count)
    {
        // The content differs per index, so the CRCs can tell files apart. The listed size is i +
        // 1 KB whatever the real length of four bytes: f002 holds the number 15839 and is listed
        // with 3.
        for (var i = 0; i < count; i++)
            _f.AddFile(Place.Server, $"Android/h/f{i:000}.ab", BitConverter.GetBytes(i * 7919 + 1), i + 1);
    }

    [Fact]
    public void With_nothing_to_fetch_the_version_file_and_the_marker_are_written_at_once()
    {
        _f.Start();
        var m = _f.Manager;

        m.StartHotUpdate(3);

        // No frame has run since the call, so an update with an empty server list has to finish
        // inside StartHotUpdate.
        Assert.False(m.IsHotUpdating);
        Assert.Equal("version=1.0.9", File.ReadAllText(OutFile("version.txt")));
        Assert.Equal("1", File.ReadAllText(OutFile("initPack.txt")));
        Assert.True(_f.Logged("WriteOutText: version.txt ok!"));
        // Runs frames for a moment, so that a late request would show up in the log.
        _f.Settle(0.1);
        Assert.Empty(UpdateRequests());

        // Without a chosen version the old version file stays as it is.
        FirstUtil.newVersion = null;
        File.WriteAllText(OutFile("version.txt"), "version=1.0.5");
        m.StartHotUpdate(1);
        Assert.Equal("version=1.0.5", File.ReadAllText(OutFile("version.txt")));
    }

    [Fact]
    public void One_worker_fetches_the_priority_files_first_the_last_named_first_then_the_rest_from_the_end()
    {
        AddServerFiles(5);
        // This file and the next are on disk already and are not fetched; they must still be in
        // the list written at the end.
        _f.AddFile(Place.Downloaded, "Android/h/old.ab", new byte[] { 9 }, 42);
        _f.AddFile(Place.Downloaded, "gameDefine.txt", "productName=Downloaded"u8.ToArray(), 1);
        // Priority names leave out the "Android/" prefix, like the keys of serverFileDic.
        FirstUtil.PriorityList = new List<string> { "h/f001.ab", "h/f003.ab" };
        _f.Start();
        var m = _f.Manager;

        m.StartHotUpdate(1);
        Assert.True(m.IsHotUpdating);
        Assert.True(_f.Pump(() => !m.IsHotUpdating));

        // One worker makes the order predictable: f003 and f001 from the back of the priority
        // list, then the remaining f004, f002 and f000 from the back of the file list.
        Assert.Equal(new[] { "f003", "f001", "f004", "f002", "f000" }.Select(n => $"{ResourceFixture.Version}/Android/h/{n}.ab"), UpdateRequests());
        // The sizes are the listed ones: 1 + 2 + 3 + 4 + 5 = 15.
        Assert.Equal((5, 5, 15, 15), (m.updateInfo.CurrCount, m.updateInfo.AllCount, m.updateInfo.CurrSize, m.updateInfo.AllSize));
        Assert.DoesNotContain(ResourceManager.serverFileDic.Keys, k => k.StartsWith("h/", StringComparison.Ordinal));
        for (var i = 0; i < 5; i++)
            Assert.Equal(BitConverter.GetBytes(i * 7919 + 1), File.ReadAllBytes(OutFile($"Android/h/f{i:000}.ab")));
        var lines = File.ReadAllText(OutFile("filelist.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line holds the path with its platform folder, the CRC and the listed size, separated
        // by tabs.
        Assert.Contains($"Android/h/old.ab\t{FirstUtil.CrcText(new byte[] { 9 })}\t42", lines);
        Assert.Contains(lines, l => l.StartsWith("gameDefine.txt\t", StringComparison.Ordinal));
        Assert.Contains($"Android/h/f002.ab\t{FirstUtil.CrcText(BitConverter.GetBytes(2 * 7919 + 1))}\t3", lines);
        // Five fetched files plus the two that were there before.
        Assert.Equal(7, lines.Length);
        Assert.Equal("version=1.0.9", File.ReadAllText(OutFile("version.txt")));
        Assert.Equal("1", File.ReadAllText(OutFile("initPack.txt")));
        // What the start-up reads back is what was written.
        FirstResource.InitSdFileList(File.ReadAllText(OutFile("filelist.txt")));
        Assert.Equal(7, FirstResource.SdFileDic!.Count);
    }

    [Fact]
    public void A_file_failing_four_times_is_counted_as_done_and_the_update_still_ends()
    {
        AddServerFiles(4);
        // The two faults fail in different ways: f001 gets an HTTP error, f002 arrives with wrong
        // bytes and fails the CRC check.
        _f.Files.Inject($"{ResourceFixture.Version}/Android/h/f001.ab", new UpdateFault { Status = 500 });
        _f.Files.Inject($"{ResourceFixture.Version}/Android/h/f002.ab", new UpdateFault { Corrupt = true });
        _f.Start();
        var m = _f.Manager;

        m.StartHotUpdate(2);
        Assert.True(_f.Pump(() => !m.IsHotUpdating));

        // The two failed files count too, with their sizes: 1 + 2 + 3 + 4 = 10.
        Assert.Equal((4, 10), (m.updateInfo.CurrCount, m.updateInfo.CurrSize));
        // One first try and three retries.
        Assert.Equal(4, _f.Files.CountRequests($"{ResourceFixture.Version}/Android/h/f001.ab"));
        Assert.Equal(4, _f.Files.CountRequests($"{ResourceFixture.Version}/Android/h/f002.ab"));
        Assert.Equal(1, _f.Files.CountRequests($"{ResourceFixture.Version}/Android/h/f003.ab"));
        // A file that was given up stays listed as a server file, which is what lets it be
        // downloaded later.
        Assert.True(ResourceManager.serverFileDic.ContainsKey("h/f001.ab"));
        Assert.False(File.Exists(OutFile("Android/h/f002.ab")));
        var failures = _f.ReportList().Where(r => r.Code == ResourceReports.DownLoadNetFileFail).Select(r => r.Text).ToArray();
        Assert.Equal(4, failures.Length);
        // The first try carries the listed CRC in the version part of its address; the retries
        // carry a number of at least 16 digits instead, so their addresses differ from the first.
        Assert.Contains("/v" + _f.Server["Android/h/f001.ab"] + "/", failures[0]);
        Assert.All(failures.Skip(1), f => Assert.Matches(@"/v\d{16,}/", f));
        Assert.Equal(4, _f.ReportList().Count(r => r.Code == ResourceReports.CrcError && r.Text.StartsWith("h/f002.ab crc error!", StringComparison.Ordinal)));
        Assert.Equal("version=1.0.9", File.ReadAllText(OutFile("version.txt")));

        // Left to the on-demand download, which fetches it once an asset needs it.
        m.InitProgressPaths(new[] { "h/f001.ab" }, 1);
        // A relative path stands for a file still to be fetched; a stored bundle gets its full
        // path in the writable folder.
        Assert.Equal("Android/h/f001.ab", m.ResourceInfos["h/f001.ab"].loadPath);
    }

    [Fact]
    public void The_file_list_is_written_after_the_100th_file()
    {
        AddServerFiles(101);
        // f000 comes last; holding it back leaves the update at 100 files until the list is checked.
        var listChecked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _f.Files.Inject($"{ResourceFixture.Version}/Android/h/f000.ab",
            new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallBeforeHeaders = true, StallReleasedBy = listChecked.Task });
        _f.Start();
        var m = _f.Manager;

        m.StartHotUpdate(1);
        // A hundred files go through one worker in turn, so this wait gets 30 seconds instead of
        // the default 10.
        Assert.True(_f.Pump(() => m.updateInfo.CurrCount == 100, 30));

        var lines = File.ReadAllText(OutFile("filelist.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // These are f100 down to f001; f000 is still held back by the server.
        Assert.Equal(100, lines.Length);
        Assert.Contains($"Android/h/f100.ab\t{FirstUtil.CrcText(BitConverter.GetBytes(100 * 7919 + 1))}\t101", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Android/h/f000.ab", StringComparison.Ordinal));
        // The version file is written only when the update ends, so an interrupted update does not
        // pass for a finished one.
        Assert.False(File.Exists(OutFile("version.txt")));
        listChecked.SetResult();
        Assert.True(_f.Pump(() => !m.IsHotUpdating));
        Assert.Equal(101, File.ReadAllText(OutFile("filelist.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Quitting_during_the_update_leaves_a_file_list_of_what_was_fetched()
    {
        AddServerFiles(3);
        // Files are taken from the end, so f002 and f001 are done while f000 holds the update
        // open.
        _f.Files.Inject($"{ResourceFixture.Version}/Android/h/f000.ab", new UpdateFault { Stall = TimeSpan.FromSeconds(5), StallBeforeHeaders = true });
        _f.Start();
        var m = _f.Manager;

        m.StartHotUpdate(1);
        Assert.True(_f.Pump(() => m.updateInfo.CurrCount == 2));
        // Two files are too few for the write after the 100th, so the list read below must come
        // from quitting.
        Assert.False(File.Exists(OutFile("filelist.txt")));
        Application.Quit();

        Assert.True(_f.World.HasQuit);
        var lines = File.ReadAllText(OutFile("filelist.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Android/h/f001.ab", "Android/h/f002.ab" }, lines.Select(l => l.Split('\t')[0]).Order());
        Assert.False(File.Exists(OutFile("version.txt")));
        Assert.Null(ResourceManager.Instance);
    }
}
