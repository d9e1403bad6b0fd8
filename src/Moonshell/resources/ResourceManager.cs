using System.Globalization;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// The asset bundle manager: knows where every bundle lives (package, downloaded folder or still on
/// the update server), loads bundles with their dependencies through at most five loads at a time,
/// downloads on demand what is only on the server, caches by bundle name, counts references and
/// unloads what nothing needs any more. It also runs the start-up loads, the runtime hot update and
/// the scripts' HTTP requests. Main thread only; failures log, report and call back with null.
/// </summary>
public sealed partial class ResourceManager : SpawningSingletonComponent<ResourceManager>
{
    public const string ABExtension = ".ab";
    public const int MaxLoadNum = 5;

    // ---- file dictionaries (keyed by bundle name without the target folder) -------------------

    /// <summary>Bundle name to CRC text: bundles inside the application package.</summary>
    public static Dictionary<string, string> appFileDic = new(StringComparer.Ordinal);

    /// <summary>Bundle name to CRC text: downloaded bundles that differ from the package's.</summary>
    public static Dictionary<string, string> sdFileDic = new(StringComparer.Ordinal);

    /// <summary>Bundle name to CRC text: bundles the update server lists that are still to be fetched.</summary>
    public static Dictionary<string, string> serverFileDic = new(StringComparer.Ordinal);

    /// <summary>Bundle name to listed size in kilobytes.</summary>
    public static Dictionary<string, int> fileSizeDic = new(StringComparer.Ordinal);

    // The list path each name came from ("Android/x.ab", or "gameDefine.txt" for a root file), so
    // files are stored and listed under the path the lists use.
    private static Dictionary<string, string> fileKeyDic = new(StringComparer.Ordinal);

    /// <summary>Bundle loads in flight (at most <see cref="MaxLoadNum"/>).</summary>
    public static int currentLoadNum;

    // ---- load tables --------------------------------------------------------------------------

    /// <summary>The cache: bundle name to the loaded asset (single-asset loads) or the open bundle.</summary>
    public Dictionary<string, EngineObject> haveLoadDic = new(StringComparer.Ordinal);

    /// <summary>Bundle name to the combined callbacks of the load in flight.</summary>
    public Dictionary<string, LoadAssetFinish?> loadingDic = new(StringComparer.Ordinal);

    /// <summary>Requested path to the combined callbacks of a request waiting for a free load slot.</summary>
    public Dictionary<string, LoadAssetFinish?> LoadWaitingDic = new(StringComparer.Ordinal);

    /// <summary>The waiting requested paths in order of arrival.</summary>
    public List<string> LoadWaitingList = new();

    /// <summary>Requested path (or dependency bundle name) to where it is read from.</summary>
    public Dictionary<string, LoadResourceInfo> ResourceInfos = new(StringComparer.Ordinal);

    public List<string> corePackList = new();
    public List<string> makePriorityList = new();
    public bool IsReadFromAB;

    /// <summary>The dependency manifest; null until the start-up loads read it.</summary>
    public AssetBundleManifest? manifest;

    private readonly Dictionary<uint, LoadAssetFinish?> requestCallbacks = new();
    private uint requestKeyCounter;
    private readonly Dictionary<string, List<string>> dependentsDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> refCountDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> loadRetryDic = new(StringComparer.Ordinal);
    private List<string>? progressList;
    private bool noManifestLogged;

    // When the Lua host goes away, no load finishing later may call into its scripts.
    protected override void Awake()
    {
        base.Awake();
        MainLua.OnHostDestroyed -= OnLuaHostDestroyed;
        MainLua.OnHostDestroyed += OnLuaHostDestroyed;
    }

    private static void OnLuaHostDestroyed()
    {
        if (Exists) Instance?.ClearLuaCallBack();
    }

    /// <summary>Forgets every static table (a new run in tests).</summary>
    public static new void ResetForNewRun()
    {
        SpawningSingletonComponent<ResourceManager>.ResetForNewRun();
        appFileDic = new(StringComparer.Ordinal);
        sdFileDic = new(StringComparer.Ordinal);
        serverFileDic = new(StringComparer.Ordinal);
        fileSizeDic = new(StringComparer.Ordinal);
        fileKeyDic = new(StringComparer.Ordinal);
        currentLoadNum = 0;
        StartupHalted = null;
        audioStreamingAssetsPath = null;
    }

    // ---- file dictionaries --------------------------------------------------------------------

    /// <summary>
    /// Takes the package, downloaded and server dictionaries of the file index (keys "Android/name"),
    /// builds the manager's dictionaries and starts the start-up loads, which call
    /// <paramref name="callBack"/> once when done. The caller may clear its dictionaries afterwards.
    /// </summary>
    public void InitFileDic(Dictionary<string, string>? appDic, Dictionary<string, string>? sdDic,
        Dictionary<string, string>? serDic, Action? callBack)
    {
        updateInfo.AllCount = updateInfo.CurrCount = updateInfo.AllSize = updateInfo.CurrSize = 0;
        appFileDic = new Dictionary<string, string>(appDic?.Count ?? 0, StringComparer.Ordinal);
        sdFileDic = new Dictionary<string, string>(sdDic?.Count ?? 0, StringComparer.Ordinal);
        serverFileDic = new Dictionary<string, string>(StringComparer.Ordinal);
        fileSizeDic = new Dictionary<string, int>(StringComparer.Ordinal);
        fileKeyDic = new Dictionary<string, string>(StringComparer.Ordinal);
        hotUpdateList.Clear();

        if (appDic is not null)
            foreach (var (key, crc) in appDic)
                AddFileEntry(appFileDic, key, crc);
        if (sdDic is not null)
            foreach (var (key, crc) in sdDic)
            {
                var name = NameOfKey(key);
                if (appFileDic.TryGetValue(name, out var app) && app == crc) continue;
                AddFileEntry(sdFileDic, key, crc);
            }
        if (serDic is not null)
            foreach (var (key, crc) in serDic)
            {
                var name = NameOfKey(key);
                if ((appFileDic.TryGetValue(name, out var app) && app == crc) || (sdFileDic.TryGetValue(name, out var sd) && sd == crc)) continue;
                var size = AddFileEntry(serverFileDic, key, crc);
                hotUpdateList.Add(name);
                updateInfo.AllSize += size;
            }

        // Workers take from the end: priority files go last, so they are fetched first.
        if (FirstUtil.PriorityList is { } priority)
            foreach (var name in priority)
                if (hotUpdateList.Remove(name)) hotUpdateList.Add(name);

        updateInfo.AllCount = hotUpdateList.Count;
        StartStartupLoads(callBack);
    }

    private static string NameOfKey(string key)
    {
        var slash = key.IndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    private static int AddFileEntry(Dictionary<string, string> dic, string key, string crc)
    {
        var name = NameOfKey(key);
        var size = FirstResource.GetFileSize(key);
        dic[name] = crc;
        fileSizeDic[name] = size;
        fileKeyDic[name] = key;
        return size;
    }

    /// <summary>The path of a listed file relative to the writable folder and the version root.</summary>
    internal static string RelativeFilePath(string name) =>
        fileKeyDic.TryGetValue(name, out var key) && NameOfKey(key) == name ? key : Util.GetTargetPath() + "/" + name;

    /// <summary>Where a downloaded file of that name lives.</summary>
    internal static string LocalFilePath(string name) => Util.OutDir + RelativeFilePath(name);

    // ---- names and locations ------------------------------------------------------------------

    /// <summary>
    /// The bundle name of a requested path: lower case; ".ab" appended when there is no extension,
    /// else every occurrence of the extension replaced by ".ab".
    /// </summary>
    public static string ToBundlePath(string path)
    {
        var lower = path.ToLowerInvariant();
        var extension = Path.GetExtension(lower);
        return string.IsNullOrEmpty(extension) ? lower + ABExtension : lower.Replace(extension, ABExtension, StringComparison.Ordinal);
    }

    private LoadResourceInfo GetOrCreateInfo(string path, int type, bool isDependency)
    {
        if (ResourceInfos.TryGetValue(path, out var info)) return info;
        info = NewResourceInfo(path, type, isDependency);
        ResourceInfos[path] = info;
        return info;
    }

    /// <summary>Makes the record of a path: its bundle name and, first match wins, server, downloaded folder or package.</summary>
    private static LoadResourceInfo NewResourceInfo(string path, int type, bool isDependency)
    {
        var info = new LoadResourceInfo
        {
            orialPath = path,
            bundlePath = isDependency ? path : ToBundlePath(path),
            type = type,
        };
        if (type == 0 && !isDependency) info.name = Path.GetFileNameWithoutExtension(path);
        var bundle = info.bundlePath;
        if (serverFileDic.TryGetValue(bundle, out var serverCrc))
        {
            info.loadPath = RelativeFilePath(bundle);
            info.needCRC = serverCrc;
        }
        else if (sdFileDic.ContainsKey(bundle))
        {
            info.loadPath = LocalFilePath(bundle);
        }
        else if (appFileDic.ContainsKey(bundle))
        {
            info.loadPath = Util.GetStreamingAssetsPath() + bundle;
            info.isLocal = true;
        }
        else
        {
            ReportError("请求错误的路径:" + path, ResourceReports.AssetNotExist);
        }
        return info;
    }

    // ---- requests -----------------------------------------------------------------------------

    /// <summary>
    /// Loads the asset (type 0) or the whole bundle (type 1) of a requested path. A cached answer is
    /// given before this returns; otherwise in a later frame. <paramref name="backAction"/> may be null.
    /// </summary>
    public void LoadAsset(string? path, LoadAssetFinish? backAction, int type = 0)
    {
        if (string.IsNullOrEmpty(path))
        {
            Call(backAction, null, path);
            return;
        }
        var info = GetOrCreateInfo(path, type, isDependency: false);
        if (info.loadPath.Length == 0)
        {
            Call(backAction, null, path);
            return;
        }
        if (TryGetLive(info.bundlePath, out var cached))
        {
            if (backAction is null) return;
            AddReference(info.bundlePath);
            Call(backAction, ForCaller(cached, info, type), info.orialPath);
            return;
        }
        StartRequest(info, backAction, type);
    }

    /// <summary>
    /// The cached object of a bundle for a load request. A bundle closed while it stayed cached (the
    /// game font's set-up closes the font template's bundle and keeps what it took out) answers every
    /// load with nothing, so a request forgets it and opens the bundle again. Lookups of what is
    /// already loaded (<see cref="LoadExistsAsset(string?, Type, bool)"/>) still see it closed.
    /// </summary>
    private bool TryGetLive(string bundlePath, out EngineObject cached)
    {
        if (!haveLoadDic.TryGetValue(bundlePath, out cached!)) return false;
        if (cached is not AssetBundle { IsUnloaded: true }) return true;
        haveLoadDic.Remove(bundlePath);
        Log.Debug("ResourceManager: " + bundlePath + " was closed in the cache; it is opened again");
        cached = null!;
        return false;
    }

    // Kept apart from LoadAsset so a cached answer allocates nothing (no closure for the forwarder).
    private void StartRequest(LoadResourceInfo info, LoadAssetFinish? backAction, int type)
    {
        var key = ++requestKeyCounter;
        requestCallbacks[key] = backAction;
        LoadWithDependencies(info, (obj, _) =>
        {
            if (!requestCallbacks.Remove(key, out var stored)) return;
            // A joined load may have been started by another path or type: answer as this caller asked.
            Call(stored, ForCaller(obj, info, type), info.orialPath);
        });
    }

    /// <summary>What a caller of the given type gets for a loaded object: a single asset is taken out of a whole bundle.</summary>
    private static object? ForCaller(object? loaded, LoadResourceInfo info, int type)
    {
        if (type != 0 || loaded is not AssetBundle bundle || bundle.IsStreamedSceneAssetBundle) return loaded;
        if (bundle.IsUnloaded) return null;
        return bundle.LoadAsset(Path.GetFileNameWithoutExtension(info.orialPath));
    }

    /// <summary>
    /// Loads several paths; calls <paramref name="backAction"/> once per item when
    /// <paramref name="returnBackPer"/> is set, and always once at the end with (null, null).
    /// </summary>
    public void LoadMultAssets(string[]? paths, LoadAssetFinish? backAction, int sourceType, bool returnBackPer)
    {
        var key = ++requestKeyCounter;
        requestCallbacks[key] = backAction;
        var count = paths?.Length ?? 0;
        if (count == 0)
        {
            // Nothing to wait for: the final call comes at once instead of never.
            if (requestCallbacks.Remove(key, out var only)) Call(only, null, null);
            return;
        }
        var done = 0;
        foreach (var path in paths!)
        {
            LoadAsset(path, (obj, p) =>
            {
                done++;
                if (returnBackPer && requestCallbacks.TryGetValue(key, out var perItem)) Call(perItem, obj, p);
                if (done == count && requestCallbacks.Remove(key, out var final)) Call(final, null, null);
            }, sourceType);
        }
    }

    /// <summary>An already loaded asset of type T for a requested path, or null.</summary>
    public T? LoadExistsAsset<T>(string? path, bool showError = true) where T : EngineObject =>
        LoadExistsAsset(path, typeof(T), showError) as T;

    /// <summary>An already loaded asset of the given type for a requested path, or null.</summary>
    public EngineObject? LoadExistsAsset(string? path, Type type, bool showError = true)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!ResourceInfos.TryGetValue(path, out var info))
        {
            if (showError) ReportError("找不到路径：" + path, ResourceReports.AssetNotExist);
            return null;
        }
        if (!haveLoadDic.TryGetValue(info.bundlePath, out var cached))
        {
            if (showError) ReportError("找不到原始路径：" + info.bundlePath, ResourceReports.AssetNotExist);
            return null;
        }
        if (type.IsInstanceOfType(cached)) return cached;
        if (cached is not AssetBundle bundle || bundle.IsUnloaded) return null;
        var asset = bundle.LoadAsset(Path.GetFileNameWithoutExtension(info.orialPath), type);
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>True when the path (without extension) in lower case plus ".ab" is in the package or downloaded.</summary>
    public bool ContainAsset(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var bundle = path.ToLowerInvariant() + ABExtension;
        return appFileDic.ContainsKey(bundle) || sdFileDic.ContainsKey(bundle);
    }

    /// <summary>Registers an object obtained elsewhere under the path's bundle name, replacing what was cached.</summary>
    public void MualAddAsset(string? path, EngineObject? o, int sourceType)
    {
        if (string.IsNullOrEmpty(path)) return;
        var info = GetOrCreateInfo(path, sourceType, isDependency: false);
        if (o is null)
        {
            haveLoadDic.Remove(info.bundlePath);
            return;
        }
        haveLoadDic[info.bundlePath] = o;
    }

    /// <summary>Forgets a path: its bundle's cache entry and its record, closing nothing.</summary>
    public void RemoveAsset(string? path)
    {
        if (string.IsNullOrEmpty(path) || !ResourceInfos.Remove(path, out var info)) return;
        haveLoadDic.Remove(info.bundlePath);
    }

    /// <summary>Empties the pending script callbacks (the Lua host is gone); loads in flight still fill the cache.</summary>
    public void ClearLuaCallBack() => requestCallbacks.Clear();

    /// <summary>A time-out in seconds for a bundle: 10 plus a second per 100 KB listed.</summary>
    public int GetTimeOut(string? path)
    {
        if (path is not null && fileSizeDic.TryGetValue(path, out var size)) return 10 + (int)(size / 100.0);
        return 10;
    }

    /// <summary>Starts watching the bundles of the paths and their dependencies; returns how many.</summary>
    public int InitProgressPaths(string[]? paths, int type)
    {
        var list = new List<string>();
        progressList = list;
        if (paths is null) return 0;
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path)) continue;
            var info = GetOrCreateInfo(path, type, isDependency: false);
            if (!list.Contains(info.bundlePath)) list.Add(info.bundlePath);
            foreach (var dep in DependenciesOf(info.bundlePath))
            {
                var depInfo = GetOrCreateInfo(dep, 1, isDependency: true);
                if (!list.Contains(depInfo.bundlePath)) list.Add(depInfo.bundlePath);
            }
        }
        return list.Count;
    }

    /// <summary>How many of the watched bundles are loaded (0 before the first <see cref="InitProgressPaths"/>).</summary>
    public int GetCurrProgress()
    {
        if (progressList is null) return 0;
        var n = 0;
        foreach (var bundle in progressList)
            if (haveLoadDic.ContainsKey(bundle)) n++;
        return n;
    }

    // ---- references and unloading -------------------------------------------------------------

    private void AddReference(string bundle) =>
        refCountDic[bundle] = refCountDic.TryGetValue(bundle, out var n) ? n + 1 : 1;

    /// <summary>The reference count of a bundle name (0 when none).</summary>
    public int GetRefCount(string bundle) => refCountDic.GetValueOrDefault(bundle);

    /// <summary>Releases one reference; the last one closes the bundle and the dependencies nothing else needs.</summary>
    public void UnloadAsset(string? path)
    {
        if (string.IsNullOrEmpty(path) || !ResourceInfos.TryGetValue(path, out var info) || !haveLoadDic.ContainsKey(info.bundlePath)) return;
        var bundle = info.bundlePath;
        if (refCountDic.TryGetValue(bundle, out var count))
        {
            count--;
            if (count > 0)
            {
                refCountDic[bundle] = count;
                return;
            }
            refCountDic[bundle] = 0;
        }
        foreach (var dep in DependenciesOf(bundle))
            if (ResourceInfos.ContainsKey(dep)) ReleaseBundle(dep, bundle);
        ReleaseBundle(bundle, bundle);
    }

    private void ReleaseBundle(string bundle, string parent)
    {
        if (!haveLoadDic.TryGetValue(bundle, out var cached)) return;
        // Shader bundles stay for the whole run: materials everywhere point at them.
        if (bundle.Contains("shader", StringComparison.Ordinal)) return;
        if (dependentsDic.TryGetValue(bundle, out var dependents))
        {
            dependents.Remove(parent);
            if (dependents.Count > 0) return;
        }
        // A dependency that callers also hold directly stays until they release it.
        if (parent != bundle && refCountDic.GetValueOrDefault(bundle) > 0) return;
        if (cached is AssetBundle ab) ab.Unload(true);
        haveLoadDic.Remove(bundle);
    }

    /// <summary>Closes the path's bundle at once, destroying what was loaded from it; counts stay as they are.</summary>
    public void UnloadAsset1(string? path)
    {
        if (string.IsNullOrEmpty(path) || !ResourceInfos.TryGetValue(path, out var info)) return;
        if (!haveLoadDic.TryGetValue(info.bundlePath, out var cached)) return;
        if (dependentsDic.TryGetValue(info.bundlePath, out var dependents) && dependents.Count == 1) dependents.Clear();
        if (cached is AssetBundle ab) ab.Unload(true);
        haveLoadDic.Remove(info.bundlePath);
    }

    private string[] DependenciesOf(string bundle)
    {
        if (manifest is null)
        {
            if (!noManifestLogged)
            {
                noManifestLogged = true;
                Log.Warn("ResourceManager: no dependency manifest, bundles load without their dependencies");
            }
            return Array.Empty<string>();
        }
        return manifest.GetAllDependencies(bundle);
    }

    // ---- callbacks, log and reports -----------------------------------------------------------

    /// <summary>Calls each part of a combined callback; one that throws is logged and the others still run.</summary>
    internal static void Call(LoadAssetFinish? callbacks, object? obj, string? path)
    {
        if (callbacks is null) return;
        if (callbacks.HasSingleTarget)
        {
            Guard(callbacks, obj, path);
            return;
        }
        foreach (var d in callbacks.GetInvocationList()) Guard((LoadAssetFinish)d, obj, path);
    }

    private static void Guard(LoadAssetFinish callback, object? obj, string? path)
    {
        try
        {
            callback(obj, path);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Guard<T>(Action<T>? callback, T value)
    {
        if (callback is null) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void ReportError(string message, int code)
    {
        Log.Error(message);
        ResourceReports.Error(code, message);
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
