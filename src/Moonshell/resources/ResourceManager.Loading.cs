using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;

namespace Moonshell;

// The load queue: dependencies first, at most five bundle loads at a time, joins of equal requests,
// package and downloaded bundles opened from disk, server bundles downloaded and checked first.
public sealed partial class ResourceManager
{
    private void LoadWithDependencies(LoadResourceInfo info, LoadAssetFinish callback)
    {
        if (string.IsNullOrEmpty(info.orialPath))
        {
            Call(callback, null, info.orialPath);
            Log.Debug("path.orialPath is nullOrEmpty");
            return;
        }
        AddReference(info.bundlePath);
        if (TryGetLive(info.bundlePath, out var cached))
        {
            Call(callback, cached, info.orialPath);
            return;
        }
        // The first request of a waiting or loading bundle already took care of its dependencies.
        if (LoadWaitingDic.ContainsKey(info.orialPath) || loadingDic.ContainsKey(info.bundlePath))
        {
            LoadBundle(info, callback);
            return;
        }
        var deps = DependenciesOf(info.bundlePath);
        if (deps.Length == 0)
        {
            LoadBundle(info, callback);
            return;
        }
        var done = 0;
        LoadAssetFinish counter = (_, _) =>
        {
            // A dependency that failed counts as done all the same.
            if (++done == deps.Length) LoadBundle(info, callback);
        };
        foreach (var dep in deps)
        {
            var depInfo = GetOrCreateInfo(dep, 1, isDependency: true);
            if (!dependentsDic.TryGetValue(dep, out var dependents)) dependentsDic[dep] = dependents = new List<string>();
            if (!dependents.Contains(info.bundlePath)) dependents.Add(info.bundlePath);
            LoadBundle(depInfo, counter);
        }
    }

    private void LoadBundle(LoadResourceInfo info, LoadAssetFinish? callback)
    {
        if (info.loadPath.Length == 0)
        {
            Call(callback, null, info.orialPath);
            return;
        }
        if (TryGetLive(info.bundlePath, out var cached))
        {
            Call(callback, cached, info.orialPath);
            return;
        }
        if (LoadWaitingDic.TryGetValue(info.orialPath, out var waiting))
        {
            if (callback is not null) LoadWaitingDic[info.orialPath] = waiting + callback;
            return;
        }
        if (loadingDic.TryGetValue(info.bundlePath, out var loading))
        {
            if (callback is not null) loadingDic[info.bundlePath] = loading + callback;
            return;
        }
        if (currentLoadNum < MaxLoadNum)
        {
            currentLoadNum++;
            loadingDic[info.bundlePath] = callback;
            StartCoroutine(info.needCRC.Length > 0 ? DownloadAndLoadBundle(info) : LoadLocalBundle(info));
            return;
        }
        LoadWaitingDic[info.orialPath] = callback;
        LoadWaitingList.Add(info.orialPath);
    }

    /// <summary>Starts waiting requests in order of arrival while load slots are free.</summary>
    private void LoadNextWaiting()
    {
        while (LoadWaitingList.Count > 0 && currentLoadNum < MaxLoadNum)
        {
            var path = LoadWaitingList[0];
            LoadWaitingList.RemoveAt(0);
            LoadWaitingDic.Remove(path, out var callbacks);
            if (!ResourceInfos.TryGetValue(path, out var info))
            {
                // Forgotten (RemoveAsset) while it waited: nothing is left to load.
                Call(callbacks, null, path);
                continue;
            }
            LoadBundle(info, callbacks);
        }
    }

    private IEnumerator LoadLocalBundle(LoadResourceInfo info)
    {
        EngineObject? result = null;
        if (info.isLocal && FirstUtil.XorKey != 0)
        {
            // A scrambled package is read whole, unscrambled and opened from memory.
            var request = WebRequest.Get(info.loadPath);
            try
            {
                yield return request.SendWebRequest();
                result = Attempt(info, () => OpenScrambled(info, request));
            }
            finally
            {
                request.Dispose();
            }
        }
        else
        {
            var open = AssetBundle.LoadFromFileAsync(info.loadPath);
            yield return open;
            result = Attempt(info, () =>
            {
                if (open.IsDone && open.AssetBundle is { } bundle) return OnBundleLoaded(bundle, info);
                ReportError(Format("Error Path:{0}", info.orialPath), ResourceReports.LoadLocalFileFail);
                return null;
            });
        }
        FinishLoad(info, result);
    }

    private EngineObject? OpenScrambled(LoadResourceInfo info, WebRequest request)
    {
        if (!request.IsDone || request.Result != WebRequestResult.Success || request.Data is not { } data)
        {
            ReportError(Format("Error Path:{0}||Error Msg:{1}", info.loadPath, request.Error), ResourceReports.LoadLocalFileFail);
            return null;
        }
        FirstUtil.SimpleXor(data, FirstUtil.XorKey);
        var bundle = AssetBundle.LoadFromMemory(data);
        if (bundle is not null) return OnBundleLoaded(bundle, info);
        ReportError(Format("Error Path:{0}", info.orialPath), ResourceReports.LoadLocalFileFail);
        return null;
    }

    private IEnumerator DownloadAndLoadBundle(LoadResourceInfo info)
    {
        var fetch = VerifiedFetch.Start(new FetchRequest
        {
            Url = GetDownloadUrl(info.loadPath, loadRetryDic.ContainsKey(info.bundlePath) ? null : info.needCRC),
            NeedCrc = info.needCRC,
            Folder = Util.OutDir,
            ListPath = info.loadPath,
            KeepBytes = true,
        });
        yield return fetch;
        FinishLoad(info, Attempt(info, () => OnBundleDownloaded(info, fetch)));
    }

    private EngineObject? OnBundleDownloaded(LoadResourceInfo info, VerifiedFetch fetch)
    {
        var bundleName = info.bundlePath;
        if (fetch.Result == FetchResult.DownloadFailed)
        {
            ResourceFetchReport.ListedFile.Report(fetch);
            var tries = loadRetryDic.GetValueOrDefault(bundleName) + 1;
            if (tries > 3)
            {
                // Given up after four tries: the callers get null, a later request starts afresh.
                loadRetryDic.Remove(bundleName);
                return null;
            }
            loadRetryDic[bundleName] = tries;
            // Back into the queue: retried when its turn comes, with a time-stamp version.
            if (loadingDic.Remove(bundleName, out var callbacks))
            {
                LoadWaitingDic[info.orialPath] = LoadWaitingDic.GetValueOrDefault(info.orialPath) + callbacks;
                if (!LoadWaitingList.Contains(info.orialPath)) LoadWaitingList.Add(info.orialPath);
            }
            return null;
        }
        if (fetch.Result is FetchResult.CrcDiffers or FetchResult.Rejected || fetch.Bytes is not { } bytes)
        {
            ResourceFetchReport.ListedFile.Report(fetch);
            return null;
        }
        // The bytes are what the server lists, so they are kept even if this build cannot open them.
        if (fetch.Result == FetchResult.Stored)
        {
            serverFileDic.Remove(bundleName);
            sdFileDic[bundleName] = info.needCRC;
        }
        EngineObject? result = null;
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null) ReportError(Format("Error Path:{0}", info.orialPath), ResourceReports.LoadLocalFileFail);
        else result = OnBundleLoaded(bundle, info);
        ResourceFetchReport.ListedFile.Report(fetch);
        loadRetryDic.Remove(bundleName);
        return result;
    }

    /// <summary>Caches what an opened bundle gives: the single asset (bundle closed) or the bundle itself.</summary>
    private EngineObject OnBundleLoaded(AssetBundle bundle, LoadResourceInfo info)
    {
        var single = info.type == 0 && !bundle.IsStreamedSceneAssetBundle;
        var asset = single ? bundle.LoadAsset(info.name) : null;
        EngineObject toCache = asset ?? bundle;
        if (!haveLoadDic.TryGetValue(info.bundlePath, out var cached))
        {
            haveLoadDic[info.bundlePath] = toCache;
            cached = toCache;
        }
        // A bundle whose asset is missing is what got cached, so it stays open.
        if ((single && asset is not null) || (cached != bundle && cached != asset)) bundle.Unload(false);
        return cached;
    }

    private void FinishLoad(LoadResourceInfo info, EngineObject? result)
    {
        if (currentLoadNum > 0) currentLoadNum--;
        // Removed before the calls, so a callback that asks again starts a new load instead of
        // joining this finished one.
        if (loadingDic.Remove(info.bundlePath, out var callbacks)) Call(callbacks, result, info.orialPath);
        LoadNextWaiting();
    }

    private static EngineObject? Attempt(LoadResourceInfo info, Func<EngineObject?> step)
    {
        try
        {
            return step();
        }
        catch (Exception e)
        {
            // The load still ends (slot freed, callers answered) whatever went wrong.
            Log.Exception(e);
            ReportError(Format("Error Path:{0}", info.orialPath), ResourceReports.LoadLocalFileFail);
            return null;
        }
    }
}
