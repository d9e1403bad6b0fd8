using System.Collections;

namespace Moonshell;

// The runtime hot update: workers fetch, check and store what the server lists and the device
// lacks, while the game runs. Files are taken from the end of the list (priority files first),
// a failing file is tried again at once up to four attempts, and the file list is rewritten every
// 100 files, at the end and at quit.
public sealed partial class ResourceManager
{
    public const int FileListInterval = 100;

    /// <summary>Counters of the update (files and kilobytes, all and done).</summary>
    public HotUpdateInfo updateInfo;

    /// <summary>Bundle names still to fetch; workers take from the end.</summary>
    public List<string> hotUpdateList = new();

    private readonly Dictionary<string, int> updateRetryDic = new(StringComparer.Ordinal);
    private bool isHotUpdating;

    public bool IsHotUpdating => isHotUpdating;

    /// <summary>Starts the runtime hot update with that many workers (more workers join a running update).</summary>
    public void StartHotUpdate(int workerNum)
    {
        isHotUpdating = true;
        CheckHotUpdateFinish();
        for (var i = 0; i < workerNum; i++) StartCoroutine(HotUpdateWorker());
    }

    // One worker: one file at a time until the list is empty or every file is counted. A loop, not a
    // chain of calls, so thousands of files that need no download do not deepen the stack.
    private IEnumerator HotUpdateWorker()
    {
        while (hotUpdateList.Count > 0)
        {
            var name = hotUpdateList[^1];
            hotUpdateList.RemoveAt(hotUpdateList.Count - 1);
            var outcome = FetchResult.Stored;
            // Cached, loading or waiting: the on-demand load takes care of it. Gone from the
            // server list: an on-demand download stored it meanwhile.
            if (!haveLoadDic.ContainsKey(name) && !loadingDic.ContainsKey(name) && !LoadWaitingDic.ContainsKey(name)
                && serverFileDic.TryGetValue(name, out var crc))
            {
                var relative = RelativeFilePath(name);
                var fetch = VerifiedFetch.Start(new FetchRequest
                {
                    Url = GetDownloadUrl(relative, updateRetryDic.ContainsKey(name) ? null : crc),
                    NeedCrc = crc,
                    Folder = Util.OutDir,
                    ListPath = relative,
                    Name = name,
                });
                yield return fetch;
                ResourceFetchReport.ListedFile.Report(fetch);
                outcome = fetch.Result;
                if (outcome == FetchResult.Stored)
                {
                    serverFileDic.Remove(name);
                    sdFileDic[name] = crc;
                }
            }
            if (!OnHotUpdateFileDone(name, outcome)) yield break;
        }
    }

    /// <summary>Counts a finished file; false when the update is over and the worker stops.</summary>
    private bool OnHotUpdateFileDone(string name, FetchResult outcome)
    {
        var size = fileSizeDic.GetValueOrDefault(name);
        if (outcome != FetchResult.Stored)
        {
            var tries = updateRetryDic.GetValueOrDefault(name) + 1;
            updateRetryDic[name] = tries;
            if (tries > 3)
            {
                // Given up: it stays on the server list for the on-demand download.
                updateInfo.CurrCount++;
                updateInfo.CurrSize += size;
            }
            else
            {
                // Workers take from the end, so this worker tries it again next.
                hotUpdateList.Add(name);
            }
        }
        else
        {
            updateRetryDic.Remove(name);
            updateInfo.CurrCount++;
            updateInfo.CurrSize += size;
            if (updateInfo.CurrCount % FileListInterval == 0) WriteFileList();
        }
        if (updateInfo.CurrCount < updateInfo.AllCount) return true;
        WriteFileList();
        CheckHotUpdateFinish();
        return false;
    }

    private void CheckHotUpdateFinish()
    {
        if (updateInfo.CurrCount < updateInfo.AllCount) return;
        isHotUpdating = false;
        // Without a chosen version a "version=" line would make the next start see no version at all.
        if (string.IsNullOrEmpty(FirstUtil.newVersion)) Log.Error("ResourceManager: no resource version chosen, version.txt is left as it is");
        else WriteOutText("version.txt", "version=" + FirstUtil.newVersion);
        WriteOutText("initPack.txt", "1");
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        if (isHotUpdating) WriteFileList();
    }
}
