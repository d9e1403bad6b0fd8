/*
 * Two chains start together: one applies the definition file, then the dependency manifest, then
 * requests the common assets; the other loads the script bundles. They share only the count, flag
 * and callback fields, and CheckInitFinish, run at the end of each chain, lets the last one to
 * arrive finish the start. The file lists must be filled beforehand, because they decide whether a
 * file comes from the package, the writable folder or the server. A failed definition or manifest
 * is reported and the start goes on, whereas a failed script bundle leaves the count short, so the
 * callback is not called.
 */
using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;

namespace Moonshell;

// The start-up loads: the runtime definition file into GameDefine, the dependency manifest, the
// two common start assets, and the two masked script bundles into the Lua host's script table.
// They end in exactly one call of the callback given to InitFileDic.
public sealed partial class ResourceManager
{
    public const string GameDefineFile = "gameDefine.txt";

    /// <summary>
    /// The common start assets: the font template and the gray UI shader bundle (the paths the font
    /// and gray helpers look them up by), loaded as whole bundles.
    /// </summary>
    public static readonly string[] CommonFirstLoadPaths = { "Prefab/UI/Common/FontPrefab", "shader/ui/ui-default-gray.ab" };

    /// <summary>The script bundles, masked with <see cref="Util.MaskData"/>.</summary>
    public static readonly string[] LuaBundlePaths = { "lua/lua_main", "lua/lua_config" };

    /// <summary>
    /// Raised with a message for the player when the start cannot go on (a script bundle cannot be
    /// fetched or opened); the loading view shows it. The error is logged and reported as well.
    /// </summary>
    public static event Action<string>? StartupHalted;

    /// <summary>
    /// CheckInitFinish needs this to reach two, the length of LuaBundlePaths; a path added there
    /// needs that test changed too, or the start would finish with a bundle outstanding.
    /// </summary>
    private int luaBundleCount;
    private bool commonFirstLoaded;
    /// <summary>
    /// Null once it has been called, which is what keeps a later check from calling it again.
    /// </summary>
    private Action? initFinishCallback;

    /// <summary>Script bundles stored in the script table so far.</summary>
    public int LuaBundleCount => luaBundleCount;

    /// <summary>
    /// Resets the shared state before either chain starts, so that no completion can be counted and
    /// then wiped.
    /// </summary>
    private void StartStartupLoads(Action? callBack)
    {
        initFinishCallback = callBack;
        luaBundleCount = 0;
        commonFirstLoaded = false;
        StartCoroutine(LoadDefineAndManifest());
        LoadLuaBundles();
    }

    private IEnumerator LoadDefineAndManifest()
    {
        // A copy in the writable folder takes precedence over the packaged one; which was chosen
        // also decides whether ApplyDefine unscrambles it.
        var outDefine = Util.OutDir + GameDefineFile;
        var definePackaged = !File.Exists(outDefine);
        var defineUrl = definePackaged ? Util.GetStreamingAssetsPathNoTarget() + GameDefineFile : "file:///" + outDefine;
        var defineRequest = WebRequest.Get(defineUrl);
        try
        {
            yield return defineRequest.SendWebRequest();
            ApplyDefine(defineRequest, defineUrl, definePackaged);
        }
        finally
        {
            defineRequest.Dispose();
        }

        var target = Util.GetTargetPath();
        Log.Debug("Util.GetStreamingAssetsPath()+Util.GetTargetPath())" + Util.GetStreamingAssetsPath() + target);
        // Here the downloaded-files list decides, not the disk. The downloaded manifest sits in a
        // folder of its own name: target "abc" is read from "abc/abc" under the writable folder.
        var manifestPackaged = !sdFileDic.ContainsKey(target);
        var manifestUrl = manifestPackaged
            ? Util.GetStreamingAssetsPath() + target
            : Format("file:///{0}{1}/{2}", Util.OutDir, target, target);
        var manifestRequest = WebRequest.Get(manifestUrl);
        try
        {
            yield return manifestRequest.SendWebRequest();
            ApplyManifest(manifestRequest, manifestUrl, manifestPackaged);
        }
        finally
        {
            manifestRequest.Dispose();
        }
        // Reached even when the definition or manifest failed, since both Apply methods report and
        // return; without it the flag would stay false and the start would never finish.
        CommonFirstLoad();
    }

    private static void ApplyDefine(WebRequest request, string url, bool packaged)
    {
        if (!request.IsDone || request.Result != WebRequestResult.Success)
        {
            ReportError(Format("Error Path:{0}||Error Msg:{1}", url, request.Error), ResourceReports.LoadLocalFileFail);
            return;
        }
        try
        {
            // Only package files are scrambled; a downloaded copy is plain text.
            var text = packaged && FirstUtil.XorKey != 0 && request.Data is { } data ? FirstUtil.GetSimpleXorString(data) : request.Text;
            GameDefine.Init(text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void ApplyManifest(WebRequest request, string url, bool packaged)
    {
        if (!request.IsDone || request.Result != WebRequestResult.Success || request.Data is not { } data)
        {
            ReportError(Format("Error Path:{0}||Error Msg:{1}", url, request.Error), ResourceReports.LoadLocalFileFail);
            return;
        }
        // A manifest that is already loaded is kept, so a repeated start does not replace it.
        if (manifest is null)
        {
            if (packaged && FirstUtil.XorKey != 0) FirstUtil.SimpleXor(data, FirstUtil.XorKey);
            var bundle = AssetBundle.LoadFromMemory(data);
            if (bundle is null)
            {
                ReportError(Format("Error Path:{0}||Error Msg:{1}", url, "not an asset bundle"), ResourceReports.LoadLocalFileFail);
                return;
            }
            manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            // Passing false closes the bundle but leaves the manifest object loaded from it
            // usable.
            bundle.Unload(false);
            if (manifest is null)
            {
                ReportError(Format("Error Path:{0}||Error Msg:{1}", url, "no " + AssetBundleManifest.AssetName + " in it"), ResourceReports.LoadLocalFileFail);
                return;
            }
        }
        Log.Debug("finish Manifest");
    }

    private void CommonFirstLoad()
    {
        Log.Debug("CommonFirstLoad");
        LoadMultAssets(CommonFirstLoadPaths, (_, path) =>
        {
            // A call with a path concerns a single asset and is ignored; the null path marks the
            // end of the batch. The object is not looked at, so a missing common asset does not
            // hold up the start.
            if (path is not null) return;
            commonFirstLoaded = true;
            CheckInitFinish();
        }, 1, false);
    }

    private void LoadLuaBundles()
    {
        foreach (var path in LuaBundlePaths)
        {
            var info = NewResourceInfo(path, 0, isDependency: false);
            if (info.loadPath.Length == 0)
            {
                HaltStartup(path);
                continue;
            }
            if (info.needCRC.Length > 0)
            {
                // Still only on the server: fetched, checked and stored like any on-demand bundle.
                StartCoroutine(FetchServerLuaBundle(info));
                continue;
            }
            // Downloaded files are plain disk paths and need the scheme; a package path is passed
            // on unchanged. Bytes (type 2) are requested because the mask must come off before the
            // bundle can be opened, and a failed request arrives as null.
            var url = sdFileDic.ContainsKey(info.bundlePath) ? "file://" + info.loadPath : info.loadPath;
            LoadHttpAsset(url, 2, (obj, _) => OnLuaBundleLoaded(obj as byte[], info));
        }
    }

    /// <summary>
    /// Up to four attempts: attempt 0 asks with the CRC as version, attempts 1 to 3 with a time
    /// stamp, so a retry uses a different URL. Unlike the on-demand download, a CRC mismatch is
    /// retried too.
    /// </summary>
    private IEnumerator FetchServerLuaBundle(LoadResourceInfo info)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var fetch = VerifiedFetch.Start(new FetchRequest
            {
                Url = GetDownloadUrl(info.loadPath, attempt == 0 ? info.needCRC : null),
                NeedCrc = info.needCRC,
                Folder = Util.OutDir,
                ListPath = info.loadPath,
                KeepBytes = true,
            });
            yield return fetch;
            if (fetch.Result is FetchResult.DownloadFailed or FetchResult.CrcDiffers or FetchResult.Rejected || fetch.Bytes is not { } bytes)
            {
                ResourceFetchReport.ListedFile.Report(fetch);
                continue;
            }
            ResourceFetchReport.ListedFile.Report(fetch);
            // Bytes that were fetched but not stored are still used for this run, but the bundle
            // then stays on the server list.
            if (fetch.Result == FetchResult.Stored)
            {
                serverFileDic.Remove(info.bundlePath);
                sdFileDic[info.bundlePath] = info.needCRC;
            }
            OnLuaBundleLoaded(bytes, info);
            yield break;
        }
        HaltStartup(info.orialPath);
    }

    private void OnLuaBundleLoaded(byte[]? bytes, LoadResourceInfo info)
    {
        if (bytes is null)
        {
            HaltStartup(info.orialPath);
            return;
        }
        // Both steps change the array in place. Only packaged bytes carry the extra scrambling,
        // while the mask is on downloaded ones as well.
        if (info.isLocal && FirstUtil.XorKey != 0) FirstUtil.SimpleXor(bytes, FirstUtil.XorKey);
        Util.MaskData(bytes);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null)
        {
            ReportError(Format("Error Path:{0}", info.orialPath), ResourceReports.LoadLocalFileFail);
            HaltStartup(info.orialPath);
            return;
        }
        foreach (var script in bundle.LoadAllAssets<TextAsset>())
        {
            // Both bundles fill one table, so for equal script names the bundle that finishes last
            // wins.
            MainLua.LuaDic[script.Name] = script;
            // Errors name the script by the path it was packed from.
            if (bundle.GetAssetPath(script.Name) is { } packed) MainLua.ScriptPaths[script.Name] = packed;
        }
        bundle.Unload(false);
        // Counted only after its scripts are in the table, so the callback finds both bundles
        // complete.
        luaBundleCount++;
        CheckInitFinish();
    }

    private void CheckInitFinish()
    {
        if (luaBundleCount <= 1 || !commonFirstLoaded || initFinishCallback is not { } callback) return;
        // Cleared before the call, so a callback that starts the loads again does not have its new
        // callback wiped afterwards.
        initFinishCallback = null;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Reports and notifies but stops nothing: the other loads run on. Listener exceptions are
    /// caught so that the calling loop or coroutine continues.
    /// </summary>
    private static void HaltStartup(string path)
    {
        var message = (string.IsNullOrEmpty(FirstLang.FIRST_MSG_12) ? "script bundle missing: " : FirstLang.FIRST_MSG_12) + path;
        ReportError(message, ResourceReports.LoadLocalFileFail);
        if (StartupHalted is { } halted)
        {
            try
            {
                halted(message);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
