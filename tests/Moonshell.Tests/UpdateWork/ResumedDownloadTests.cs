using System.Globalization;
using System.Text.RegularExpressions;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>
/// Large files in the start-up update against the dev update server: byte progress while one file
/// arrives, a broken transfer continued with a range request, and every wrong answer to that
/// request ending in a whole fetch of the file, never in a half-trusted one.
/// </summary>
public class ResumedDownloadTests : IDisposable
{
    private const string Big = "Android/ui/big.ab";
    private const int BigSize = 3 * 1024 * 1024;

    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    private byte[] ServeBig()
    {
        var bytes = FileLists.Content("1.0.1/big", BigSize);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", new Dictionary<string, byte[]> { [Big] = bytes });
        return bytes;
    }

    [Fact]
    public void Progress_size_speed_and_time_left_follow_the_bytes_of_one_large_file()
    {
        ServeBig();
        // The second half waits until the progress has been seen in the middle, however slow the frames are.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _h.Updates.Inject("1.0.1/" + Big, new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = BigSize / 2, StallReleasedBy = seen.Task });
        var driver = _h.Start();
        string? midText = null;
        var midProgress = 0;
        _h.RunUntil(() =>
        {
            if (midText is null && driver.Downloader is { activeRequests.IsEmpty: false } && driver.LastLoadInfo.Contains("/s", StringComparison.Ordinal))
            {
                midText = driver.LastLoadInfo;
                midProgress = driver.Progress;
                seen.TrySetResult();
            }
            return _h.HandOvers > 0;
        }, "the download");
        Assert.NotNull(midText);
        var match = Regex.Match(midText!, @"^正在更新\.\.\.([\d.]+)MB/3MB（[\d.]+(KB|MB)/s，剩余(\d+秒|\d+分\d+秒|--)）$");
        Assert.True(match.Success, midText);
        var doneMb = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        // Shown while the file was cut in half by the stall: neither nothing nor the whole file.
        Assert.InRange(doneMb, 0.1, 2.9);
        Assert.InRange(midProgress, 1, 99);
        Assert.Equal("正在更新...3MB/3MB", driver.LastLoadInfo);
        Assert.Equal(100, driver.Progress);
    }

    /// <summary>Stops the first client in the middle of the big file, leaving its part in the temporary folder.</summary>
    private long BreakOffHalfway()
    {
        var stall = new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = BigSize / 2 };
        _h.Updates.Inject("1.0.1/" + Big, stall);
        var driver = _h.Start();
        var part = Path.Combine(_h.TmpDir, Big + ".part");
        _h.RunUntil(() => File.Exists(part) && new FileInfo(part).Length == BigSize / 2, "half of the big file");
        driver.Downloader!.Stop();
        Assert.True(SpinWait.SpinUntil(() => _h.Updates.CountRequests("1.0.1/" + Big) == 1, TimeSpan.FromSeconds(20)), "the stalled answer never ended");
        Thread.Sleep(200);
        _h.Updates.ClearFaults();
        _h.Updates.ClearRequests();
        return new FileInfo(part).Length;
    }

    [Fact]
    public void A_broken_transfer_continues_from_its_part_and_asks_only_for_the_rest()
    {
        var bytes = ServeBig();
        var kept = BreakOffHalfway();
        Assert.Equal(BigSize / 2, kept);
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        var request = Assert.Single(_h.Updates.Requests, r => r.Path == "1.0.1/" + Big);
        Assert.Equal(206, request.Status);
        Assert.Equal("bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-", request.Range);
        Assert.Equal(BigSize - kept, request.BodyBytes);
        Assert.True(_h.Logged("download resume: " + Big + " from " + kept.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, Big)));
        Assert.False(Directory.Exists(_h.TmpDir));
    }

    public static TheoryData<string, UpdateFault, int[]> WrongAnswers() => new()
    {
        // A server without ranges sends the whole file at once: the part is dropped and the file starts over.
        { "no ranges", new UpdateFault { IgnoreRanges = true }, new[] { 200 } },
        // A 206 for other bytes than asked: refused before a byte is kept; the next try fetches it whole.
        { "wrong range", new UpdateFault { WrongRange = true }, new[] { 206, 200 } },
        // The right Content-Range over the wrong bytes: only the CRC can tell, and it does.
        { "lying range", new UpdateFault { LyingContentRange = true }, new[] { 206, 200 } },
        // A 206 of a file that changed since the part was kept (another ETag): refused.
        { "changed etag", new UpdateFault { ChangingEtag = true }, new[] { 206, 200 } },
        // The range no longer fits: the part goes and the file is fetched whole.
        { "unsatisfiable", new UpdateFault { FailFirst = 1, FailStatus = 416 }, new[] { 416, 200 } },
    };

    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public void A_wrong_answer_to_the_range_request_ends_in_a_whole_fetch_of_the_right_file(string what, UpdateFault fault, int[] statuses)
    {
        var bytes = ServeBig();
        BreakOffHalfway();
        _h.Updates.Inject("1.0.1/" + Big, fault);
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        // In the order the client asked: a refused answer the client left may end at the server after the next one,
        // even after the start-up is through, so every answer is first waited for.
        Assert.True(SpinWait.SpinUntil(() => _h.Updates.CountRequests("1.0.1/" + Big) >= statuses.Length, TimeSpan.FromSeconds(20)),
            what + ": answers on record " + _h.Updates.CountRequests("1.0.1/" + Big));
        var requests = _h.Updates.Requests.Where(r => r.Path == "1.0.1/" + Big).OrderBy(r => r.Arrival).ToArray();
        Assert.True(statuses.SequenceEqual(requests.Select(r => r.Status)), what + ": " + string.Join(", ", requests.Select(r => r.Status)));
        // The last answer carried the whole file.
        Assert.Equal(BigSize, requests[^1].BodyBytes);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, Big)));
        Assert.Equal(FileLists.Crc(bytes), FirstResource.ParseList(_h.OutFile("filelist.txt"), "test")[Big]);
    }

    [Fact]
    public void Clearing_data_also_clears_the_temporary_folder_and_the_next_start_succeeds()
    {
        var files = StartupPhaseTests.Files("1.0.1", 3);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        // A temporary folder that cannot hold a download: a file where its folder belongs.
        Directory.CreateDirectory(_h.TmpDir);
        File.WriteAllText(Path.Combine(_h.TmpDir, "Android"), "in the way");
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.StartsWith(FirstLang.FIRST_MSG_20, driver.LastLoadInfo);

        // The player confirms the clear on the halted view; the client quits with it.
        _h.RunFor(0.5);
        FirstUtil.ExitApp(isRemoveOut: true);
        Assert.False(Directory.Exists(_h.TmpDir));
        Assert.False(Directory.Exists(_h.OutDir));
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
    }

    [SmallVolumeFact]
    public void A_volume_without_room_halts_before_downloading_with_the_sizes_and_a_freed_volume_completes()
    {
        var volume = SmallVolume.Mount(_h.DataDir, 4096);
        try
        {
            var files = StartupPhaseTests.Files("1.0.1", 3, size: 1024 * 1024);
            _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
            // About 1 MB left free for 3 MB of files.
            File.WriteAllBytes(Path.Combine(_h.DataDir, "filler"), new byte[3 * 1024 * 1024]);
            var driver = _h.Start();
            Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
            var match = Regex.Match(driver.LastLoadInfo, @"^存储空间不足，更新需要([\d.]+)MB，可用([\d.]+)MB，请清理后重试$");
            Assert.True(match.Success, driver.LastLoadInfo);
            Assert.InRange(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), 3.0, 3.2);
            Assert.InRange(double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), 0.3, 1.1);
            // Nothing was asked for, nothing written.
            Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/", StringComparison.Ordinal));
            Assert.False(Directory.Exists(_h.TmpDir));

            File.Delete(Path.Combine(_h.DataDir, "filler"));
            _h.Restart();
            Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
            foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
        }
        finally
        {
            _h.World.Shutdown();
            DataFolderLock.Release(_h.DataDir);
            volume.Dispose();
        }
    }
}
