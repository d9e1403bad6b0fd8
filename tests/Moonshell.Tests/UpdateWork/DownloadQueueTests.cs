/*
 * Exercises the client's start-up downloads inside the test process, against an update server that
 * can stall, fail or damage its answers. A test publishes files and injects faults first, then
 * starts the driver through StartupHarness and runs frames until a phase or condition is reached.
 * Frames run only when the test asks for them, while downloads proceed on worker threads, and
 * several tests depend on that split. Files are stored in the temporary folder and reach the
 * writable folder only when the update is applied, so the checks compare both folders with the
 * server's record of requests.
 */
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Tests.UpdateWork.Kit;
using VaskSDK.Platform;
using Driver = global::Moonshell.UpdateWork;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The start-up download queue against the dev update server with injected faults.</summary>
public class DownloadQueueTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Publishes version 1.0.1 with generated files and returns their contents by path, so a test
    /// can compare what was stored with what was served. It does not start the client, which leaves
    /// room to inject faults or prepare folders first.
    /// </summary>
    private Dictionary<string, byte[]> Serve(int count, int size = 3000, IEnumerable<string>? baseFiles = null)
    {
        var files = StartupPhaseTests.Files("1.0.1", count, size);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files, baseFiles);
        return files;
    }

    [Fact]
    public void At_most_five_downloads_are_in_flight_and_the_sixth_starts_when_one_finishes()
    {
        var files = Serve(12);
        // Holding back each answer for 150 ms makes the requests overlap; instant answers might
        // never fill five slots at once.
        _h.Updates.Inject("1.0.1/Android/*", new UpdateFault { Stall = TimeSpan.FromMilliseconds(150), StallBeforeHeaders = true });
        var driver = _h.Start();
        var most = 0;
        var queuedWhileFull = false;
        var pacedWhileBusy = false;
        var unpacedWhileDownloading = false;
        // The condition doubles as a sampler: each time it is evaluated it records the state of
        // the queue and the pacing, and the flags are checked after the run.
        _h.RunUntil(() =>
        {
            // The pattern covers both phases before && applies, so the pacing is tested for
            // StartFiles as well as for VersionCheck.
            if (driver.Phase is StartupPhase.StartFiles or StartupPhase.VersionCheck && !FramePacing.Unthrottled)
                pacedWhileBusy = true;
            if (driver.Downloader is { } d)
            {
                most = Math.Max(most, d.activeRequests.Count);
                // Five requests are active while more files are waiting, which proves that the
                // limit held work back and not that work ran out.
                if (d.activeRequests.Count == 5 && d.waitQueue.Count + d.activeDownloads > 5) queuedWhileFull = true;
                if (!d.activeRequests.IsEmpty && FramePacing.Unthrottled) unpacedWhileDownloading = true;
            }
            // Halted also ends the wait, so a failed start shows up in the phase assertion below
            // and not as a timeout.
            return _h.HandOvers > 0 || driver.Phase == StartupPhase.Halted;
        }, "the downloads");
        Assert.Equal(StartupPhase.LuaRunning, driver.Phase);
        // Equality checks both sides: never more than five, and five really reached. With 12
        // files, at least seven had to wait for a slot.
        Assert.Equal(5, most);
        Assert.True(queuedWhileFull);
        // The steps that wait for one request each ran unpaced; the downloads do not need frames, so
        // while they ran the loop kept its pace (the window draws at its frame rate, not flat out).
        Assert.False(pacedWhileBusy);
        Assert.False(unpacedWhileDownloading);
        Assert.All(files.Keys, p => Assert.Equal(1, _h.Updates.CountRequests("1.0.1/" + p)));
        Assert.False(FramePacing.Unthrottled);
    }

    [Fact]
    public void Slots_refill_without_frames_and_finished_files_are_accounted_together_at_the_next_frame()
    {
        var files = Serve(12);
        var driver = _h.Start();
        // Frames run only until the first request is active; the rest of the queue has to move
        // without them.
        _h.RunUntil(() => driver.Downloader is { } d && !d.activeRequests.IsEmpty, "the first download to start");
        var queue = driver.Downloader!;
        // No frame runs from here: only a slot that refills on its own can get the other files asked for.
        Assert.True(SpinWait.SpinUntil(() => files.Keys.All(p => _h.Updates.CountRequests("1.0.1/" + p) == 1), TimeSpan.FromSeconds(20)),
            $"without frames only {files.Keys.Count(p => _h.Updates.CountRequests("1.0.1/" + p) > 0)} of {files.Count} files were requested");
        Assert.True(SpinWait.SpinUntil(() => queue.activeRequests.IsEmpty, TimeSpan.FromSeconds(20)));
        // The downloads are over but no frame has run since, so none of them may be counted yet.
        Assert.Equal(0, queue.doneCount);
        // Stored on the workers already; accounted on the main thread in the next frames, all together.
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_h.TmpDir, f.Key))));
        new HeadlessRunner(_h.World).Run(2);
        // The start-up may already have handed over within these two frames, which counts as
        // success too.
        Assert.True(queue.doneCount == files.Count || _h.HandOvers > 0, $"{queue.doneCount} of {files.Count} accounted after two frames");
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
    }

    [Fact]
    public void A_path_failing_three_times_then_succeeding_completes()
    {
        var files = Serve(3);
        var fault = new UpdateFault { FailFirst = 3, FailStatus = 503 };
        _h.Updates.Inject("1.0.1/Android/ui/panel1.ab", fault);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        // Three answers with 503 and then the good one make four hits.
        Assert.Equal(4, fault.Hits);
        Assert.Equal(files["Android/ui/panel1.ab"], File.ReadAllBytes(Path.Combine(_h.OutDir, "Android/ui/panel1.ab")));
        // A success removes the path's failure count, and doneCount below counts the three files,
        // not the attempts.
        Assert.Empty(driver.Downloader!.failCounts);
        Assert.Equal(3, driver.Downloader.doneCount);
    }

    /// <summary>
    /// A refused answer and a cut one (1,000 of 3,000 bytes) both end in the network message, while
    /// a complete answer with wrong content ends in the CRC message. The slot is a field name
    /// because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("status", "FIRST_MSG_12", MsgType.DownLoadNetFileFail)]
    [InlineData("truncated", "FIRST_MSG_12", MsgType.DownLoadNetFileFail)]
    [InlineData("corrupt", "FIRST_MSG_13", MsgType.CrcError)]
    public void A_path_failing_four_times_halts_with_its_message_and_the_writable_folder_untouched(string kind, string slot, int report)
    {
        var files = Serve(4);
        var path = "Android/ui/panel2.ab";
        var fault = kind switch
        {
            "status" => new UpdateFault { Status = 404 },
            "truncated" => new UpdateFault { TruncateAfter = 1000 },
            _ => new UpdateFault { Corrupt = true },
        };
        _h.Updates.Inject("1.0.1/" + path, fault);
        // One good file still on its way when the fourth failure halts the queue: it is held mid-body
        // until the halt has been seen, however long the failures take on a loaded machine.
        var halted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _h.Updates.Inject("1.0.1/Android/ui/panel0.ab",
            new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = 100, StallReleasedBy = halted.Task });
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        // Releases panel0 only now, after the halt has been seen; released earlier, it could
        // finish before the fourth failure and prove nothing about downloads in flight.
        halted.SetResult();
        var message = (string)typeof(FirstLang).GetField(slot)!.GetValue(null)!;
        Assert.Equal(message + path, driver.LastLoadInfo);
        // The first try and three retries; the fourth failure ends the queue.
        Assert.Equal(4, fault.Hits);
        _h.WaitForReport(report);
        // The halt starts nothing new, but what was on its way is finished and kept for the next start.
        _h.RunUntil(() => File.Exists(Path.Combine(_h.TmpDir, "Android/ui/panel0.ab")), "the download in flight at the halt to be stored");
        // Nothing was applied: the other files wait in the temporary folder, the list is as created.
        Assert.Equal("", _h.OutFile("filelist.txt"));
        Assert.False(_h.OutExists("Android/ui/panel0.ab"));
        // The rejected content must not stay under its final name, where a later start would find
        // it as a finished download.
        Assert.False(File.Exists(Path.Combine(_h.TmpDir, path)));
        // The server records an answer once it has sent it, which can be after the client is done with
        // it: wait until every answer given is on the record, then nothing new may come.
        _h.RunUntil(() => _h.Updates.CountRequests("1.0.1/" + path) == 4 && files.Keys.All(p => _h.Updates.CountRequests("1.0.1/" + p) > 0),
            "the server to record the answers it gave");
        // The count is taken once the record is complete, and half a second of further frames must
        // not add to it.
        var requests = _h.Updates.Requests.Count;
        _h.RunFor(0.5);
        Assert.Equal(requests, _h.Updates.Requests.Count);
        Assert.Equal(0, _h.HandOvers);
        // Halted, the loop goes back to its pace.
        Assert.False(FramePacing.Unthrottled);
    }

    [Fact]
    public void A_list_path_leading_out_of_the_folder_is_never_written()
    {
        // The list lines are made from the very bytes served, so size and CRC agree and only the
        // path can be the reason for refusal.
        var evil = FileLists.Content("evil", 2000);
        _h.Server.ServerVersion("1.0.1")
            .Text("1.0.1/filelist.txt", FileLists.Line("../escape.ab", evil))
            .Text("1.0.1/basefilelist.txt", FileLists.Line("../escape.ab", evil))
            // The client's HTTP stack folds "1.0.1/../escape.ab" into "escape.ab": serve the bytes there.
            .Bytes("escape.ab", evil);
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_20 + "../escape.ab", driver.LastLoadInfo);
        // The file was really fetched, and repeatedly, so the refusal happens when it is stored
        // and not before the request.
        Assert.True(_h.Updates.CountRequests("escape.ab") >= 4);
        Assert.False(File.Exists(Path.Combine(_h.DataDir, "escape.ab")));
        Assert.False(File.Exists(Path.Combine(_h.OutDir, "..", "escape.ab")));
        // The wildcard also catches leftovers with a suffix, such as an escape.ab.part.
        Assert.Empty(Directory.GetFiles(_h.DataDir, "escape.ab*", SearchOption.AllDirectories));
        _h.WaitForReport(MsgType.WriteFileError);
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("folder already in the writable folder")]
    [InlineData("stale file in the temporary folder")]
    public void Applying_brings_every_download_into_the_writable_folder_and_nothing_unlisted(string start)
    {
        var files = Serve(3);
        // Neither this file nor the stale one below is in the list. The first stands in the
        // writable folder and has to survive the apply; the second waits in the temporary folder
        // and must not be carried over.
        var other = Path.Combine(_h.OutDir, "Android/ui/other.ab");
        var stale = Path.Combine(_h.TmpDir, "Android/ui/stale.ab");
        if (start == "folder already in the writable folder") File.WriteAllBytes(StartupPhaseTests.Dir(other), new byte[] { 7 });
        if (start == "stale file in the temporary folder") File.WriteAllBytes(StartupPhaseTests.Dir(stale), new byte[] { 9 });
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_h.OutDir, f.Key))));
        Assert.False(File.Exists(Path.Combine(_h.OutDir, "Android/ui/stale.ab")));
        // The file is there exactly when this case created it, so the one comparison covers all
        // three cases.
        Assert.Equal(start == "folder already in the writable folder", File.Exists(other));
        Assert.False(Directory.Exists(_h.TmpDir));
        var listed = FirstResource.ParseList(_h.OutFile("filelist.txt"), "test");
        Assert.All(files.Keys, p => Assert.Contains(p, listed.Keys));
    }

    [Fact]
    public void A_file_already_in_the_temporary_folder_passes_by_without_a_request()
    {
        // One file is left complete and the other with three wrong bytes. Only the first matches
        // the list and is taken as it is; the second is requested once and replaced.
        var files = Serve(3);
        var kept = Path.Combine(_h.TmpDir, "Android/ui/panel0.ab");
        File.WriteAllBytes(StartupPhaseTests.Dir(kept), files["Android/ui/panel0.ab"]);
        var wrong = Path.Combine(_h.TmpDir, "Android/ui/panel1.ab");
        File.WriteAllBytes(StartupPhaseTests.Dir(wrong), new byte[] { 1, 2, 3 });
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.Logged("download pass by: Android/ui/panel0.ab"));
        Assert.Equal(0, _h.Updates.CountRequests("1.0.1/Android/ui/panel0.ab"));
        Assert.Equal(1, _h.Updates.CountRequests("1.0.1/Android/ui/panel1.ab"));
        Assert.Equal(files["Android/ui/panel1.ab"], File.ReadAllBytes(Path.Combine(_h.OutDir, "Android/ui/panel1.ab")));
    }

    [Fact]
    public void Files_the_client_already_has_are_skipped_and_the_manifest_is_stored_whatever_its_crc()
    {
        var same = FileLists.Content("in package", 2000);
        // The package holds the same bytes that the list names, so this file needs neither a
        // request nor an entry in the writable folder's list.
        _h.Package.File("Android/ui/same.ab", same);
        var manifest = FileLists.Content("manifest", 1500);
        _h.Server.ServerVersion("1.0.1")
            .Bytes("1.0.1/Android/Android", manifest)
            .Bytes("1.0.1/Android/ui/same.ab", same)
            .Text("1.0.1/filelist.txt", FileLists.Line("Android/ui/same.ab", same) + "Android/Android\tbadc0de\t2\n")
            .Text("1.0.1/basefilelist.txt", FileLists.Line("Android/ui/same.ab", same) + "Android/Android\tbadc0de\t2\n");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(0, _h.Updates.CountRequests("1.0.1/Android/ui/same.ab"));
        // The list gives badc0de as the manifest's CRC, which would fail an ordinary file; the
        // start-up still completes and stores what was served.
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(_h.OutDir, "Android/Android")));
        // Listed with the CRC of what was stored, not the list's: the next start sees it differ and fetches it again.
        Assert.Equal("Android/Android\t" + FileLists.Crc(manifest) + "\t2\n", _h.OutFile("filelist.txt"));
    }

    [Fact]
    public void Progress_and_the_update_text_follow_the_finished_files()
    {
        Serve(4, size: 300 * 1024);
        var driver = _h.Start();
        var seen = new List<int>();
        _h.RunUntil(() =>
        {
            // A value is added only when it differs from the last one, so the list holds the
            // changes of progress and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != driver.Progress) seen.Add(driver.Progress);
            return _h.HandOvers > 0;
        }, "the downloads");
        Assert.Equal(100, seen[^1]);
        // A list equal to its sorted self never went down, so the progress shown does not jump
        // back.
        Assert.Equal(seen.Order(), seen);
        // Listed as 300, 301, 301 and 301 KB: 1203 KB, 1.17 MB in two decimals.
        Assert.True(_h.Logged("download all done."));
        Assert.Equal("正在更新...1.17MB/1.17MB", driver.LastLoadInfo);
    }

    [Fact]
    public void Over_a_mobile_network_a_large_download_waits_for_the_size_alert_and_confirm_starts_it()
    {
        // The network type is set before the start so that the size check already sees a mobile
        // connection.
        _h.Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        var files = Serve(2, size: 1024 * 1024);
        var driver = _h.Start();
        _h.RunUntil(() => driver.Downloader?.WaitingForConfirmation == true, "the size alert");
        var alert = _h.ViewPart("go_alertcr");
        Assert.True(alert.ActiveSelf);
        Assert.Equal("资源大小：2.0MB", _h.ViewPart("go_alertcr/text_allsizecr").GetComponent<Moonshell.Engine.UI.Text>()!.text);
        _h.RunFor(0.3);
        // The lists have been requested by now, so only paths under Android/ show whether a
        // resource download began.
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/"));

        StartupHarness.Click(_h.ViewPart("go_alertcr/btn_confirmcr"));
        // No frame runs between the click and this check, so the click handler itself has to hide
        // the alert.
        Assert.False(alert.ActiveSelf);
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.All(files.Keys, p => Assert.True(_h.OutExists(p)));
    }

    [Fact]
    public void Cancelling_the_size_alert_releases_the_sdk_and_exits_keeping_the_writable_folder()
    {
        _h.Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        Serve(2, size: 1024 * 1024);
        var driver = _h.Start();
        _h.RunUntil(() => driver.Downloader?.WaitingForConfirmation == true, "the size alert");
        StartupHarness.Click(_h.ViewPart("go_alertcr/btn_cancelcr"));
        _h.RunUntil(() => _h.Quit, "the exit");
        Assert.True(Directory.Exists(_h.OutDir));
        // Cancelling must neither start the game nor a download: no hand-over happens and no
        // resource is requested before the exit.
        Assert.Equal(0, _h.HandOvers);
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/"));
    }

    /// <summary>
    /// The first row has an alert but only 900 KB to fetch. The second has 3,000 KB, more than the
    /// 2 MB that raised the alert above, but a view without one to show.
    /// </summary>
    [Theory]
    [InlineData(900, true)]
    [InlineData(3000, false)]
    public void Small_downloads_or_a_view_without_the_alert_start_without_asking(int kb, bool withAlert)
    {
        _h.Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        if (!withAlert) _h.Package.BundleFolder = StartBundles.WithoutAlert;
        Serve(1, size: kb * 1024);
        _h.Start();
        // Nothing clicks a button here, so reaching LuaRunning shows that the queue did not wait
        // for an answer.
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.OutExists("Android/ui/panel0.ab"));
    }

    [Fact]
    public void The_sdk_running_its_own_update_holds_the_hand_over_and_the_downloads()
    {
        _h.SdkUpdateAnswer(UpdateStateCode.SHOW_FORCE_UPDATE);
        Serve(2);
        var driver = _h.Start();
        // Waiting for the flag, the phase and the message together makes sure the start-up has
        // come as far as the downloads and is held there, not merely slow to arrive.
        _h.RunUntil(() => Driver.IsStopUpdate && driver.Phase == StartupPhase.ResourceUpdate && driver.LastLoadInfo == FirstLang.FIRST_MSG_10, "the held downloads");
        // Half a second of further frames gives a hold that leaks the chance to show itself as a
        // request or a hand-over.
        _h.RunFor(0.5);
        Assert.Equal(0, _h.HandOvers);
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/"));
    }

    [Fact]
    public void The_sdk_running_its_own_update_holds_a_ready_start_up()
    {
        _h.SdkUpdateAnswer(UpdateStateCode.SHOW_FORCE_UPDATE);
        // With server version 0 the start-up gets to Ready without any published files, so the
        // SDK's hold is the only thing left to wait for.
        _h.Server.ServerVersion("0");
        var driver = _h.Start();
        _h.RunUntil(() => driver.Phase == StartupPhase.Ready, "ready");
        _h.RunFor(0.5);
        Assert.True(Driver.IsStopUpdate);
        Assert.Equal(StartupPhase.Ready, driver.Phase);
        Assert.Equal(0, _h.HandOvers);
        // Waiting in Ready can last as long as the SDK's update does, so the loop must keep its
        // normal pace meanwhile.
        Assert.False(FramePacing.Unthrottled);
        // Once the SDK lets go, the next frame hands over.
        Driver.IsStopUpdate = false;
        _h.RunUntil(() => _h.HandOvers == 1, "the hand-over");
    }

    [Fact]
    public void A_cancelled_forced_sdk_update_exits()
    {
        _h.SdkUpdateAnswer(UpdateStateCode.CANCEL_FORCE_UPDATE);
        _h.Server.ServerVersion("0");
        _h.Start();
        // The harness records the exit in Quit, so the test process itself goes on and can check
        // that the writable folder is still there.
        _h.RunUntil(() => _h.Quit, "the exit");
        Assert.True(Directory.Exists(_h.OutDir));
    }
}
