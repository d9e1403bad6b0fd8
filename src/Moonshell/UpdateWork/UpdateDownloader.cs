using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Brings the writable folder up to the base file list: at most five downloads at a time into the
/// temporary folder, CRC-checked, each path tried up to four times, and applied in one go at the
/// end. Until then the writable folder and its list stay as they were, so an interrupted update
/// loses nothing and the next start reuses every file already fetched.
/// <para>
/// The frame does not gate the transfers: up to <see cref="ReadyAhead"/> files beyond the five are
/// checked, logged and lined up ahead of time, and when a transfer ends the next one is sent at once
/// on its worker (<see cref="FetchSlots"/>). Finished files reach the queue in one batch at the next
/// frame boundary, where they are accounted in the order they finished.
/// </para>
/// </summary>
public sealed class UpdateDownloader
{
    public const int MaxDownloadNum = 5;

    /// <summary>Files lined up beyond the ones in flight: enough for the slots to run a whole frame at 30 fps on small files.</summary>
    public const int ReadyAhead = 1024;

    internal const int AdmitLimit = MaxDownloadNum + ReadyAhead;

    /// <summary>Listed size (kilobytes) from which a broken download keeps its part for the next try.</summary>
    public const int ResumableFromKb = 256;

    private readonly IUpdateHost _host;

    public readonly List<string> downloadList = new();
    public int downloadCount;
    public int doneCount;
    public int totalSize;
    public int doneSize;
    public int progressBase;
    public int progressSpan;
    public int activeDownloads;
    /// <summary>Paths waiting to be lined up; the front is taken first, a failed path goes back to the front.</summary>
    public readonly LinkedList<string> waitQueue = new();
    /// <summary>Fetches in flight (sent and not yet ended); kept by the slots' workers.</summary>
    public readonly ConcurrentDictionary<string, VerifiedFetch> activeRequests;
    public readonly Dictionary<string, int> failCounts = new(StringComparer.Ordinal);

    /// <summary>Files stored whatever their CRC whose bytes differ from the list: the CRC of what was stored.</summary>
    private readonly Dictionary<string, string> storedCrcs = new(StringComparer.Ordinal);
    public bool downloadHalted;
    private int queueFrameCounter;
    private int progressFrameCounter;
    private long shownBytes;
    private readonly TransferRate rate = new();
    private bool draining;
    private bool drainAgain;
    private bool stopped;

    private readonly FetchSlots slots;

    /// <summary>Downloads the early worker sent before this queue existed (null when none): taken path by path.</summary>
    private readonly EarlyDownloads? early;

    /// <summary>The version's patch index (null without one): a file whose old copy it names is rebuilt from a patch.</summary>
    public PatchIndex? Patches { get; init; }

    private readonly HashSet<string> patchFailed = new(StringComparer.Ordinal);

    /// <summary>The temporary folder as it was when the downloads were worked out: what an earlier run left there.</summary>
    private StagedFiles? staged;

    private StagedFiles Staged => staged ??= StagedFiles.Read(TempDir);

    public UpdateDownloader(IUpdateHost host, EarlyDownloads? earlyDownloads = null)
    {
        _host = host;
        early = earlyDownloads;
        if (early is not null)
        {
            // The early fetches run in these slots already; the queue's own go behind them.
            slots = early.Slots;
            activeRequests = early.Active;
            return;
        }
        slots = new FetchSlots(MaxDownloadNum);
        activeRequests = new ConcurrentDictionary<string, VerifiedFetch>(StringComparer.Ordinal);
        slots.Sending = fetch => activeRequests[fetch.Request.ListPath] = fetch;
        slots.Ended = fetch => activeRequests.TryRemove(fetch.Request.ListPath, out _);
    }

    /// <summary>How many of the early worker's downloads are not taken yet (tests).</summary>
    public int EarlyLeft => early?.Count ?? 0;

    /// <summary>"true" once the alert is waiting for the user.</summary>
    public bool WaitingForConfirmation { get; private set; }

    public static string TempDir => FirstUtil.OutTmpDir;

    /// <summary>Where fetched patches wait to be applied (inside the temporary folder, so they go with it).</summary>
    public static string PatchDir => FirstUtil.OutTmpDir + ".patches/";

    /// <summary>Works out what to fetch from the base list and starts, offers or finishes the downloads.</summary>
    public void BuildAndStart()
    {
        downloadList.Clear();
        totalSize = 0;
        var baseDic = FirstResource.BaseFileDic ?? new Dictionary<string, string>();
        var sd = FirstResource.SdFileDic;
        var app = FirstResource.AppFileDic;
        foreach (var (path, crc) in baseDic)
        {
            if (sd is not null && sd.TryGetValue(path, out var sdCrc) && sdCrc == crc) continue;
            if (app is not null && app.TryGetValue(path, out var appCrc) && appCrc == crc) continue;
            downloadList.Add(path);
            totalSize += FirstResource.GetFileSize(path);
        }
        downloadCount = downloadList.Count;
        FirstUtil.WriteLog("need download: " + downloadCount);
        if (downloadCount > 0)
        {
            progressBase = _host.Progress;
            progressSpan = 100 - progressBase;
            RefreshProgress();
        }
        if (downloadCount == 0)
        {
            early?.AbortUntaken();
            FinishDownloads();
            return;
        }
        // With early downloads, the temporary folder as it was before the first of them.
        staged = early?.Staged ?? StagedFiles.Read(TempDir);
        if (!HasRoom()) return;
        if (totalSize <= 1024 || Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            StartDownloads(downloadList);
            return;
        }
        var sizeMb = Math.Round(totalSize / 1024.0, 2, MidpointRounding.ToEven);
        WaitingForConfirmation = true;
        // Without a view nobody can be asked: start, as the view does when its alert is missing.
        if (!_host.ShowAlert(sizeMb, OnUpdateConfirmed, OnUpdateCancelled)) OnUpdateConfirmed();
    }

    /// <summary>False (and halted with the sizes) when the writable folder's volume cannot take the update.</summary>
    private bool HasRoom()
    {
        var need = DiskSpaceCheck.BytesToFetch(downloadList, p => FirstResource.GetFileSize(p) * 1024L, Staged)
                   + DiskSpaceCheck.Reserve + DiskSpaceCheck.BytesPerListedFile * ((FirstResource.SdFileDic?.Count ?? 0) + downloadList.Count);
        // Measured before the early downloads began, when there were: what they stored is part of the need.
        if ((early is not null ? early.FreeBytes : DiskSpaceCheck.FreeBytes(Application.PersistentDataPath)) is not { } free || free >= need) return true;
        FirstUtil.WriteLog("not enough space: need {0} bytes, {1} free", need, free);
        downloadHalted = true;
        if (early is not null) Stop();
        _host.OnDownloadsHalted(DiskSpaceCheck.Message(need, free), mayPass: true);
        return false;
    }

    private void OnUpdateConfirmed()
    {
        WaitingForConfirmation = false;
        StartDownloads(downloadList);
    }

    private void OnUpdateCancelled()
    {
        WaitingForConfirmation = false;
        FirstUtil.ReleaseAndExit(false);
    }

    public void RefreshProgress()
    {
        if (totalSize <= 0)
        {
            _host.Progress = progressBase;
            return;
        }
        _host.Progress = progressBase + (int)((long)doneSize * progressSpan / totalSize);
    }

    public void StartDownloads(IEnumerable<string> paths)
    {
        foreach (var p in paths.ToArray()) StartDownload(p);
    }

    public void StartDownload(string path)
    {
        if (stopped) return;
        if (activeDownloads > AdmitLimit - 1)
        {
            waitQueue.AddLast(path);
            return;
        }
        activeDownloads++;
        _host.StartRoutine(DownloadFile(path));
    }

    private IEnumerator DownloadFile(string path)
    {
        if (downloadHalted) yield break;
        if (_host.IsStopUpdate)
        {
            _host.LoadInfo = FirstLang.FIRST_MSG_10;
            yield break;
        }
        var baseDic = FirstResource.BaseFileDic;
        var needCrc = baseDic is not null && baseDic.TryGetValue(path, out var c) ? c : "";
        if (FirstUtil.IsSafeListPath(path) && Staged.Contains(path) && VerifiedFetch.CrcOfFile(TempDir + path) == needCrc)
        {
            FirstUtil.WriteLog("download pass by: {0}", path);
            OnFileDone(path, FetchResult.Stored);
            yield break;
        }
        if (Patches?.Find(path, FirstResource.SdFileDic is { } sd && sd.TryGetValue(path, out var oldCrc) ? oldCrc : null) is { } patch
            && !patchFailed.Contains(path) && FirstUtil.IsSafeListPath(path) && File.Exists(FirstUtil.OutDir + path))
        {
            var patchFetch = VerifiedFetch.Create(new FetchRequest
            {
                Url = _host.GetDownloadUrl(patch.PatchPath, patch.PatchCrc),
                NeedCrc = patch.PatchCrc,
                Folder = PatchDir,
                ListPath = patch.PatchPath,
                Staging = true,
            });
            slots.Add(patchFetch, first: false);
            yield return patchFetch;
            if (stopped || patchFetch.Cancelled) yield break;
            string? why;
            if (patchFetch.Result == FetchResult.Stored)
            {
                var rebuild = Task.Run(() => PatchedFile.Rebuild(patch, needCrc, FirstResource.GetFileSize(path), FirstUtil.OutDir + path,
                    PatchDir + patch.PatchPath, TempDir + path));
                while (!rebuild.IsCompleted) yield return null;
                why = rebuild.Result;
            }
            else
            {
                why = "the patch could not be fetched (" + patchFetch.Result + ")";
                slots.Resume();
            }
            if (stopped) yield break;
            if (why is null)
            {
                FirstUtil.WriteLog("download patched: {0} ({1} bytes for {2} KB)", path, patch.PatchBytes, FirstResource.GetFileSize(path));
                OnFileDone(path, FetchResult.Stored);
                yield break;
            }
            // Any trouble with the patch: the whole file, as without one.
            patchFailed.Add(path);
            FirstUtil.WriteLog("patch not used for {0}: {1}", path, why);
        }
        FirstUtil.WriteLog("download file:" + path);
        var request = RequestFor(path, _host.GetDownloadUrl(path, failCounts.ContainsKey(path) ? null : needCrc), needCrc, FirstResource.GetFileSize(path));
        var fetch = TakeEarly(request);
        if (fetch is null)
        {
            fetch = VerifiedFetch.Create(request);
            if (fetch.RangeFrom > 0) FirstUtil.WriteLog("download resume: {0} from {1}", path, fetch.RangeFrom);
            // A retry goes before the files lined up, as it goes to the front of the queue.
            slots.Add(fetch, first: failCounts.ContainsKey(path));
        }
        else if (fetch.RangeFrom > 0)
        {
            FirstUtil.WriteLog("download resume: {0} from {1}", path, fetch.RangeFrom);
        }
        // A file the early worker stored before the queue got here is accounted at once: its
        // completion came at an earlier frame boundary, and waiting a frame more would only hold
        // the files behind it (a fetch made here never completes inside the call that made it). A
        // failure is accounted at the next frame, as any, so its retry comes where it always did.
        if (!fetch.IsDone || fetch.Result != FetchResult.Stored) yield return fetch;
        // Lined up but never sent (stopped, halted or held by the SDK): not a try of the path.
        if (stopped || fetch.Cancelled) yield break;
        if (fetch.RangeRefused is { } refused) FirstUtil.WriteLog("download resume refused: {0}: {1}", path, refused);
        StartupFetchReport.Instance.Report(fetch);
        if (fetch.Result == FetchResult.Stored && fetch.Crc != needCrc) storedCrcs[path] = fetch.Crc;
        else storedCrcs.Remove(path);
        OnFileDone(path, fetch.Result);
        // A failure held the slots until it was accounted (its retry lined up first, or the halt).
        if (fetch.Result != FetchResult.Stored) slots.Resume();
    }

    /// <summary>The fetch the early worker sent for this very request (same URL, CRC and kind), or null.</summary>
    private VerifiedFetch? TakeEarly(FetchRequest request)
    {
        if (early?.Take(request.ListPath) is not { } sent) return null;
        var same = sent.Request.Url == request.Url && sent.Request.NeedCrc == request.NeedCrc && sent.Request.Folder == request.Folder
                   && sent.Request.Resumable == request.Resumable && sent.Request.StoreWhateverCrc == request.StoreWhateverCrc;
        if (same) return sent;
        sent.Abort();
        return null;
    }

    /// <summary>The fetch of one start-up download, as the queue (and the early worker) makes it.</summary>
    internal static FetchRequest RequestFor(string path, string url, string needCrc, int listedKb) => new()
    {
        Url = url,
        NeedCrc = needCrc,
        Folder = TempDir,
        ListPath = path,
        // The dependency manifest is stored whatever its CRC.
        StoreWhateverCrc = path.Contains("Android/Android", StringComparison.Ordinal),
        // Every file here is checked again before it is used (it passes by only with its CRC).
        Staging = true,
        // A small file costs less to fetch again than a kept part costs to write beside it (two
        // more files made per download): only files of some size keep what arrived.
        Resumable = listedKb >= ResumableFromKb,
    };

    public void OnFileDone(string path, FetchResult result)
    {
        activeDownloads--;
        if (result == FetchResult.Rejected && !downloadHalted)
        {
            // The bytes are not what the signed digest list says (or it does not list them): a forged
            // file, not a flaky transfer. Nothing was stored; asking again would only fetch it again.
            downloadHalted = true;
            slots.CancelWaiting();
            _host.OnDownloadsHalted(FirstLang.FIRST_MSG_8 + path);
            return;
        }
        if (result != FetchResult.Stored)
        {
            if (failCounts.TryGetValue(path, out var count))
            {
                failCounts[path] = ++count;
                if (count > 3)
                {
                    downloadHalted = true;
                    // No download starts after a halt: the files lined up are dropped unsent.
                    slots.CancelWaiting();
                    _host.OnDownloadsHalted((result switch
                    {
                        FetchResult.DownloadFailed => FirstLang.FIRST_MSG_12,
                        FetchResult.CrcDiffers or FetchResult.Rejected => FirstLang.FIRST_MSG_13,
                        _ => FirstLang.FIRST_MSG_20,
                    }) + path);
                }
            }
            else
            {
                failCounts[path] = 1;
            }
            if (!waitQueue.Contains(path)) waitQueue.AddFirst(path);
        }
        else
        {
            doneCount++;
            failCounts.Remove(path);
            var size = FirstResource.GetFileSize(path);
            if (size > 0)
            {
                doneSize += size;
                if (!downloadHalted)
                    _host.LoadInfo = string.Format(CultureInfo.InvariantCulture, "正在更新...{0}MB/{1}MB",
                        Math.Round(doneSize / 1024.0, 2, MidpointRounding.ToEven),
                        Math.Round(totalSize / 1024.0, 2, MidpointRounding.ToEven));
            }
        }
        if (doneCount < downloadCount) StartNextQueued();
        else FinishDownloads();
    }

    private void StartNextQueued()
    {
        // A queued file already in the temporary folder finishes inside StartDownload and asks for the
        // next one: run those asks in this loop instead of nesting, so a long run of such files cannot
        // exhaust the stack.
        if (draining)
        {
            drainAgain = true;
            return;
        }
        draining = true;
        try
        {
            do
            {
                drainAgain = false;
                if (stopped || waitQueue.Count == 0 || activeDownloads > AdmitLimit - 1) break;
                var path = waitQueue.First!.Value;
                waitQueue.RemoveFirst();
                StartDownload(path);
            }
            while (drainAgain);
        }
        finally
        {
            draining = false;
        }
    }

    /// <summary>Ends the queue for good (the driver goes away or restarts): nothing starts or is applied afterwards.</summary>
    public void Stop()
    {
        stopped = true;
        slots.CancelWaiting();
        early?.AbortUntaken();
        foreach (var fetch in activeRequests.Values) fetch.Abort();
        activeRequests.Clear();
        waitQueue.Clear();
    }

    public bool IsStopped => stopped;

    /// <summary>Per-frame pump: restart a stalled queue and refresh the progress every sixth frame.</summary>
    public void Pump()
    {
        if (_host.IsStopUpdate && slots.Waiting > 0)
        {
            // Held by the SDK: what is lined up does not start, as a download does not start while held.
            slots.CancelWaiting();
            _host.LoadInfo = FirstLang.FIRST_MSG_10;
        }
        if (activeRequests.IsEmpty && waitQueue.Count > 0)
        {
            if (++queueFrameCounter > 10)
            {
                queueFrameCounter = 0;
                if (activeDownloads > AdmitLimit - 1) activeDownloads = 0;
                StartNextQueued();
            }
        }
        if (!activeRequests.IsEmpty && !downloadHalted) ShowBytes();
    }

    /// <summary>
    /// Once a frame while files are in flight: the bar and the size text follow the bytes arrived
    /// so far (finished files plus the parts of those running), with speed and time left. The text
    /// changes at most a few times a second.
    /// </summary>
    private void ShowBytes()
    {
        long inFlight = 0;
        foreach (var fetch in activeRequests.Values) inFlight += fetch.ResumedFrom + Math.Max(0, fetch.BytesReceived);
        var total = totalSize * 1024L;
        // A file that ended on its worker and is not accounted yet counts in neither sum for a frame.
        var done = Math.Max(shownBytes, Math.Min(total, doneSize * 1024L + inFlight));
        shownBytes = done;
        rate.Sample(done);
        if (total > 0) _host.Progress = progressBase + (int)(done * progressSpan / total);
        if (++progressFrameCounter < 8) return;
        progressFrameCounter = 0;
        _host.LoadInfo = UpdateProgressText.Format(done, total, rate.BytesPerSecond);
    }

    /// <summary>Applies the finished downloads: the new list beside the old, the moves, the list into place, then the temporary folder goes.</summary>
    public void FinishDownloads()
    {
        if (stopped) return;
        // Every path is accounted: an early fetch still untaken belongs to no listed download.
        early?.AbortUntaken();
        var failed = ApplyDownloads();
        if (failed is not null)
        {
            // The temporary folder still has every file and the list is untouched: the next start
            // applies again (every file passes by), so stop here with the message of a failed store.
            downloadHalted = true;
            _host.OnDownloadsHalted(FirstLang.FIRST_MSG_20 + failed);
            return;
        }
        try
        {
            if (Directory.Exists(TempDir)) Directory.Delete(TempDir, recursive: true);
        }
        catch (Exception e)
        {
            Moonshell.Engine.Debug.LogException(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
        }
        downloadList.Clear();
        FirstUtil.WriteLog("download all done.");
        _host.Progress = 100;
        _host.OnDownloadsFinished();
    }

    /// <summary>
    /// Applies the downloads; null when all is in place, else the file that could not be written. The
    /// new list is written beside the old one first: it is the one write of the apply that needs
    /// space, so a full volume stops the apply before anything moved. Then every download is moved
    /// into the writable folder (renames on one volume), and last the list is renamed over the old
    /// one. A failure undoes the moves made, so the writable folder, its list and the temporary
    /// folder are as before and the next start applies again without fetching anything.
    /// </summary>
    private string? ApplyDownloads()
    {
        var merged = new Dictionary<string, string>(FirstResource.SdFileDic ?? new Dictionary<string, string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (path, crc) in FirstResource.BaseFileDic ?? new Dictionary<string, string>()) merged[path] = crc;
        // A file kept whatever its CRC (the dependency manifest) is listed with the CRC of what was
        // stored, so the next start sees it differ from the server's and fetches it again.
        foreach (var (path, crc) in storedCrcs) merged[path] = crc;
        var arriving = new HashSet<string>(downloadList, StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder();
        foreach (var (path, crc) in merged)
            if (FirstUtil.IsSafeListPath(path) && (arriving.Contains(path) || File.Exists(FirstUtil.OutDir + path)))
                sb.Append(FirstResource.FormatListLine(path, crc, FirstResource.GetFileSize(path))).Append('\n');
        var listPath = FirstUtil.OutDir + "filelist.txt";
        string newList;
        try
        {
            newList = AtomicFileWriter.WriteBeside(listPath, new System.Text.UTF8Encoding(false).GetBytes(sb.ToString()));
        }
        catch (Exception e)
        {
            ReportWriteError("filelist.txt", e);
            return "filelist.txt";
        }
        try
        {
            ApplyJournal.Write(newList, downloadList.Where(FirstUtil.IsSafeListPath).Select(p => new KeyValuePair<string, string>(p, merged.TryGetValue(p, out var crc) ? crc : "")));
        }
        catch (Exception e)
        {
            AtomicFileWriter.DeleteQuietly(newList);
            ReportWriteError(ApplyJournal.FileName, e);
            return "filelist.txt";
        }
        var step = 0;
        ApplyJournal.Step(step);
        var moved = new List<string>();
        var movedFolders = new List<string>();
        foreach (var (folder, paths) in ByFolder(downloadList))
        {
            if (folder.Length > 0 && TryMoveWholeFolder(folder, paths))
            {
                movedFolders.Add(folder);
                ApplyJournal.Step(++step);
                continue;
            }
            var folderMade = false;
            foreach (var path in paths)
            {
                try
                {
                    var target = FirstUtil.OutDir + path;
                    if (!folderMade) FirstUtil.CreateFileDirectory(target);
                    folderMade = true;
                    // Moved, not copied: one rename per file, and never a half file under a listed name.
                    File.Move(TempDir + path, target, overwrite: true);
                    moved.Add(path);
                    ApplyJournal.Step(++step);
                }
                catch (Exception e)
                {
                    ReportWriteError(path, e);
                    Undo(moved, movedFolders, newList);
                    return path;
                }
            }
        }
        try
        {
            File.Move(newList, listPath, overwrite: true);
        }
        catch (Exception e)
        {
            ReportWriteError("filelist.txt", e);
            Undo(moved, movedFolders, newList);
            return "filelist.txt";
        }
        ApplyJournal.Step(++step);
        ApplyJournal.Delete();
        FirstResource.BaseFileDic?.Clear();
        FirstResource.SetSdFileDic(merged);
        return null;
    }

    /// <summary>The safe list paths grouped by their folder, in list order.</summary>
    private static Dictionary<string, List<string>> ByFolder(List<string> paths)
    {
        var byFolder = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!FirstUtil.IsSafeListPath(path)) continue;
            var slash = path.LastIndexOf('/');
            var folder = slash >= 0 ? path[..slash] : "";
            if (!byFolder.TryGetValue(folder, out var inFolder)) byFolder[folder] = inFolder = new List<string>();
            inFolder.Add(path);
        }
        return byFolder;
    }

    // A folder the writable folder does not have yet, whose temporary copy holds exactly the files
    // downloaded into it, moves in one rename instead of one per file (20,000 renames cost most of a
    // second here). Anything else, or any trouble, falls back to moving file by file.
    private static bool TryMoveWholeFolder(string folder, List<string> paths)
    {
        var source = TempDir + folder;
        var target = FirstUtil.OutDir + folder;
        try
        {
            if (Directory.Exists(target) || !Directory.Exists(source) || Directory.EnumerateDirectories(source).Any()) return false;
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in paths) names.Add(path[(path.LastIndexOf('/') + 1)..]);
            var count = 0;
            foreach (var file in Directory.EnumerateFiles(source))
            {
                if (!names.Contains(Path.GetFileName(file))) return false;
                count++;
            }
            if (count != names.Count) return false;
            FirstUtil.CreateFileDirectory(target);
            Directory.Move(source, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Puts the moved files and folders back into the temporary folder and drops the new list (best effort: renames).</summary>
    private static void Undo(List<string> moved, List<string> movedFolders, string newList)
    {
        foreach (var path in moved)
        {
            try
            {
                File.Move(FirstUtil.OutDir + path, TempDir + path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Moonshell.Engine.Debug.LogWarning($"could not put {path} back into the temporary folder: {e.Message}");
            }
        }
        foreach (var folder in movedFolders)
        {
            try
            {
                Directory.Move(FirstUtil.OutDir + folder, TempDir + folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Moonshell.Engine.Debug.LogWarning($"could not put {folder} back into the temporary folder: {e.Message}");
            }
        }
        // The list goes after the files: a crash before this point finishes the apply at the next
        // start instead (the journal with its list), and a journal without its list is over.
        AtomicFileWriter.DeleteQuietly(newList);
        ApplyJournal.Delete();
    }

    private static void ReportWriteError(string path, Exception e)
    {
        Moonshell.Engine.Debug.LogError($"applying the update: {path} could not be written: {e.Message}");
        ApmReporter.Error("Write Error:" + path + ":::Stack:" + e.StackTrace, MsgType.WriteFileError);
    }
}
