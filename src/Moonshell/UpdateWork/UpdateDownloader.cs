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

    private const int AdmitLimit = MaxDownloadNum + ReadyAhead;

    private readonly IUpdateHost _host;

    public readonly List<string> downloadList = new();
    public int downloadCount;
    public int doneCount;
    public int totalSize;
    public int doneSize;
    public int progressBase;
    public int progressSpan;
    public int activeDownloads;
    public readonly List<string> waitQueue = new();
    /// <summary>Fetches in flight (sent and not yet ended); kept by the slots' workers.</summary>
    public readonly ConcurrentDictionary<string, VerifiedFetch> activeRequests = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> failCounts = new(StringComparer.Ordinal);
    public bool downloadHalted;
    private int queueFrameCounter;
    private int progressFrameCounter;
    private bool draining;
    private bool drainAgain;
    private bool stopped;

    private readonly FetchSlots slots = new(MaxDownloadNum);

    public UpdateDownloader(IUpdateHost host)
    {
        _host = host;
        slots.Sending = fetch => activeRequests[fetch.Request.ListPath] = fetch;
        slots.Ended = fetch => activeRequests.TryRemove(fetch.Request.ListPath, out _);
    }

    /// <summary>"true" once the alert is waiting for the user.</summary>
    public bool WaitingForConfirmation { get; private set; }

    public static string TempDir => FirstUtil.OutTmpDir;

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
            FinishDownloads();
            return;
        }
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
            waitQueue.Add(path);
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
        if (FirstUtil.IsSafeListPath(path) && File.Exists(TempDir + path) && VerifiedFetch.CrcOfFile(TempDir + path) == needCrc)
        {
            FirstUtil.WriteLog("download pass by: {0}", path);
            OnFileDone(path, FetchResult.Stored);
            yield break;
        }
        FirstUtil.WriteLog("download file:" + path);
        var fetch = VerifiedFetch.Create(new FetchRequest
        {
            Url = _host.GetDownloadUrl(path, failCounts.ContainsKey(path) ? null : needCrc),
            NeedCrc = needCrc,
            Folder = TempDir,
            ListPath = path,
            // The dependency manifest is stored whatever its CRC.
            StoreWhateverCrc = path.Contains("Android/Android", StringComparison.Ordinal),
            // Every file here is checked again before it is used (it passes by only with its CRC).
            FlushToDisk = false,
        });
        // A retry goes before the files lined up, as it goes to the front of the queue.
        slots.Add(fetch, first: failCounts.ContainsKey(path));
        yield return fetch;
        // Lined up but never sent (stopped, halted or held by the SDK): not a try of the path.
        if (stopped || fetch.Cancelled) yield break;
        StartupFetchReport.Instance.Report(fetch);
        OnFileDone(path, fetch.Result);
    }

    public void OnFileDone(string path, FetchResult result)
    {
        activeDownloads--;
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
            if (!waitQueue.Contains(path)) waitQueue.Insert(0, path);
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
                var path = waitQueue[0];
                waitQueue.RemoveAt(0);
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
        if (!activeRequests.IsEmpty && ++progressFrameCounter > 5)
        {
            progressFrameCounter = 0;
            RefreshProgress();
        }
    }

    /// <summary>Applies the finished downloads: copy, merge the lists, rewrite the list, drop the temporary folder.</summary>
    public void FinishDownloads()
    {
        if (stopped) return;
        var failed = CopyTempFiles();
        if (failed is not null)
        {
            // The temporary folder still has every file and the list is untouched: the next start
            // copies again (every file passes by), so stop here with the message of a failed store.
            downloadHalted = true;
            _host.OnDownloadsHalted(FirstLang.FIRST_MSG_20 + failed);
            return;
        }
        WriteMergedFileList();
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

    /// <summary>Moves every download into the writable folder; the path that failed, or null.</summary>
    private string? CopyTempFiles()
    {
        foreach (var path in downloadList)
        {
            if (!FirstUtil.IsSafeListPath(path)) continue;
            try
            {
                var target = FirstUtil.OutDir + path;
                FirstUtil.CreateFileDirectory(target);
                // Moved, not copied: one rename per file (the temporary folder goes next), and never a
                // half file under a listed name.
                File.Move(TempDir + path, target, overwrite: true);
            }
            catch (Exception e)
            {
                Moonshell.Engine.Debug.LogException(e);
                ApmReporter.Error("Write Error:" + path + ":::Stack:" + e.StackTrace, MsgType.WriteFileError);
                return path;
            }
        }
        return null;
    }

    private static void WriteMergedFileList()
    {
        var sd = FirstResource.SdFileDic ?? new Dictionary<string, string>(StringComparer.Ordinal);
        var baseDic = FirstResource.BaseFileDic;
        if (baseDic is not null)
        {
            foreach (var (path, crc) in baseDic) sd[path] = crc;
            baseDic.Clear();
        }
        FirstResource.SetSdFileDic(sd);
        try
        {
            var sb = new System.Text.StringBuilder();
            foreach (var (path, crc) in sd)
                if (FirstUtil.IsSafeListPath(path) && File.Exists(FirstUtil.OutDir + path))
                    sb.Append(FirstResource.FormatListLine(path, crc, FirstResource.GetFileSize(path))).Append('\n');
            var listPath = FirstUtil.OutDir + "filelist.txt";
            FirstUtil.CreateFileDirectory(listPath);
            AtomicFileWriter.Write(listPath, new System.Text.UTF8Encoding(false).GetBytes(sb.ToString()));
        }
        catch (Exception e)
        {
            Moonshell.Engine.Debug.LogException(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.WriteFileError);
        }
    }
}
