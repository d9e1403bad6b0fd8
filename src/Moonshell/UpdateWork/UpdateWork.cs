using System.Collections;
using System.Globalization;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using Moonshell.Engine.Rendering;
using VaskSDK;
using VaskSDK.Platform;
using Sdk = global::VaskSDK.VaskSDK;

namespace Moonshell;

/// <summary>
/// The start-up driver: reads the start files of the package and the writable folder, prepares the
/// writable folder, shows the loading view, checks the update server, downloads changed files and
/// finally hands over to the Lua host's controller. Each step is a routine that starts one request
/// and resumes in the frame in which it is done.
/// </summary>
public sealed partial class UpdateWork : Behaviour, IUpdateHost
{
    public static UpdateWork? Instance { get; private set; }

    /// <summary>While true the hand-over to Lua waits and no new download starts (the SDK runs its own update).</summary>
    public static bool IsStopUpdate { get; set; }

    bool IUpdateHost.IsStopUpdate => IsStopUpdate;

    private int _progress;
    private int pendingPercent;
    private WebRequest? currentRequest;
    private LoadingView? loadingView;
    private GameObject? loadRoot;
    private GameObject? loadingViewTemplate;
    private bool updateDone;
    private bool luaStarted;
    private string updateUrl = "";
    private string sdkName = "";
    private bool outDirCreated;
    private int isPlayMovie;
    private bool initPackDone;
    private bool sdkInitFailed;
    private string loadRootPath = "";
    private string luaMainPath = "";
    private string luaMainCrc = "";

    private string? packVersionText;
    private string? packDefineText;
    private string? packFileListText;
    private string? outVersionText;
    private string? outDefineText;
    private string? outFileListText;

    private UpdateDownloader? downloader;
    private GameObject? eventSystemObject;

    /// <summary>The check list's request, sent while the loading view loads (see <see cref="SendCheckListEarly"/>).</summary>
    private WebRequest? earlyCheckList;

    /// <summary>The requests and downloads the worker began before this boot reached them (first boot of a client process).</summary>
    private EarlyUpdate? early;

    /// <summary>The body of the current request when it came from <see cref="early"/> (streamed, not in the request).</summary>
    private ListBodySink? currentSink;

    /// <summary>Adds the Lua host's controller to "MainController"; tests replace it to stop at the hand-over.</summary>
    public static Action<GameObject> AddMainControl = DefaultAddMainControl;

    public static void DefaultAddMainControl(GameObject controller)
    {
        if (controller.GetComponent<MainControl>() is null) controller.AddComponent<MainControl>();
    }

    /// <summary>Plays a package movie full screen on black, stopped by any touch; null plays nothing.</summary>
    public static Action<string>? PlayMovie = DefaultPlayMovie;

    /// <summary>The package file played through the engine's movie player (one warning when it cannot play).</summary>
    public static void DefaultPlayMovie(string packagePath)
    {
        if (MoviePlayer.PlayFullScreen(FirstUtil.GetStreamingAssetsPathNoTarget() + packagePath, Color.Black) is not null)
            FirstUtil.WriteLog("PlayMovie " + packagePath);
    }

    /// <summary>Forgets the process-wide start-up state (a new run in tests).</summary>
    public static void ResetForNewRun()
    {
        Instance = null;
        IsStopUpdate = false;
        AddMainControl = DefaultAddMainControl;
        PlayMovie = DefaultPlayMovie;
    }

    public int Progress
    {
        get => _progress;
        set
        {
            _progress = value;
            if (EngineObject.IsAlive(loadingView)) loadingView!.SetLoadPerCent(value);
        }
    }

    public string LoadInfo
    {
        set
        {
            if (EngineObject.IsAlive(loadingView)) loadingView!.SetLoadInfo(value);
            LastLoadInfo = value;
        }
    }

    /// <summary>The last message shown (the view may be missing); for diagnostics and tests.</summary>
    public string LastLoadInfo { get; private set; } = "";

    /// <summary>The update part is over; the next frame hands over when the SDK does not hold it.</summary>
    public bool UpdateDone => updateDone;

    public bool LuaStarted => luaStarted;

    private StartupPhase phase = StartupPhase.Created;

    public StartupPhase Phase
    {
        get => phase;
        private set
        {
            phase = value;
            UpdatePacing();
        }
    }

    // Each start-up step waits for its request and resumes in the next frame: while the start-up
    // works the loop runs frames as fast as they come; halted, ready or waiting for the player it goes
    // back to its pace. The download queue needs no frames (its slots refill on their own), so while
    // files are in flight the loop keeps its pace too.
    private void UpdatePacing() => FramePacing.SetUnthrottled(this,
        !IsDestroyed && (phase is StartupPhase.StartFiles or StartupPhase.FirstAssets or StartupPhase.VersionCheck or StartupPhase.HandOver
                         || (phase == StartupPhase.ResourceUpdate && downloader is null)
                         || (phase == StartupPhase.Ready && !IsStopUpdate)));

    private void Halt(string message, bool mayPass = false)
    {
        EndEarly();
        LoadInfo = message;
        Phase = StartupPhase.Halted;
        FirstUtil.WriteLog("start-up halted: " + message);
        // A failure that may pass (the network, the server, the disk) can be tried again from the view.
        if ((mayPass || MayPass(message)) && EngineObject.IsAlive(loadingView)) loadingView!.ShowRetry(Retry);
    }

    /// <summary>The network and server messages (a list that could not be fetched, a file that failed to download) and a failed write.</summary>
    private static bool MayPass(string message)
    {
        static bool Starts(string text, string slot) => slot.Length > 0 && text.StartsWith(slot, StringComparison.Ordinal);
        return Starts(message, FirstLang.FIRST_MSG_4) || Starts(message, FirstLang.FIRST_MSG_12) || Starts(message, FirstLang.FIRST_MSG_20)
               || (FirstLang.FIRST_MSG_8.Length > 0 && message == FirstLang.FIRST_MSG_8);
    }

    /// <summary>The retry of a halted start-up: the boot sequence runs again; what was fetched passes by, a broken file resumes.</summary>
    private void Retry()
    {
        FirstUtil.WriteLog("start-up retried");
        InitVask();
    }

    public LoadingView? View => loadingView;

    public UpdateDownloader? Downloader => downloader;

    protected override void Awake()
    {
        // The SDK bridge's exit and device hooks must be in place before anything can exit or report.
        VaskShellHooks.Install();
        InputLimits.Apply();
        // The early worker may have put this run's verified digest list in force already.
        early = EarlyUpdate.Take();
        if (early is null) FileDigestCheck.Reset();
        FileDigestCheck.Install();
        Instance = this;
        IosActionHandler.InitVask = InitVask;
        Screen.SleepTimeout = Screen.NeverSleep;
        DontDestroyOnLoad(GameObject);
        if (GameObject.GetComponent<AndroidActionHandler>() is null) GameObject.AddComponent<AndroidActionHandler>();
        if (GameObject.GetComponent<IosActionHandler>() is null) GameObject.AddComponent<IosActionHandler>();
        ApmReporter.Init();
        CrashReporter.Start();
        ResourceManager.StartupHalted += OnResourcesHalted;
        MainLua.ScriptsFailed += OnScriptsFailed;
        StartCoroutine(LoadStartFiles());
    }

    // The asset bundle manager's start-up loads run after the hand-over; a script bundle they cannot
    // open stops the start here, on the loading view that is still shown.
    private void OnResourcesHalted(string message) => Halt(message);

    // The entry script did not compile or start: the loading view is all there is, so it says so,
    // with the script's file and line (the console and the report carry the whole message).
    private void OnScriptsFailed(string message) =>
        Halt(FirstLang.FIRST_MSG_21 + (LuaErrors.Location(message) ?? message.Split('\n')[0]));

    protected override void OnDestroy()
    {
        FramePacing.SetUnthrottled(this, false);
        ResourceManager.StartupHalted -= OnResourcesHalted;
        MainLua.ScriptsFailed -= OnScriptsFailed;
        downloader?.Stop();
        earlyCheckList?.Dispose();
        earlyCheckList = null;
        EndEarly();
        if (Instance != this) return;
        Instance = null;
        if (IosActionHandler.InitVask == InitVask) IosActionHandler.InitVask = null;
    }

    /// <summary>Starts the boot sequence again (the native layer's start message with the scramble key).</summary>
    public void InitVask()
    {
        // A second sequence beside the first would build a second view and a second download queue.
        StopAllCoroutines();
        downloader?.Stop();
        downloader = null;
        if (loadRoot is not null && !loadRoot.IsDestroyed) Destroy(loadRoot);
        loadRoot = null;
        loadingView = null;
        currentRequest?.Dispose();
        currentRequest = null;
        currentSink = null;
        earlyCheckList?.Dispose();
        earlyCheckList = null;
        EndEarly();
        // The font bundle is opened again by the new sequence; two open copies would clash by name.
        if (FirstUtil.FontAb is { IsUnloaded: false } font) font.Unload(false);
        FirstUtil.FontAb = null;
        updateDone = false;
        luaStarted = false;
        Phase = StartupPhase.Created;
        StartCoroutine(LoadStartFiles());
    }

    void IUpdateHost.StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    bool IUpdateHost.ShowAlert(double sizeMb, Action onConfirm, Action onCancel)
    {
        if (!EngineObject.IsAlive(loadingView)) return false;
        loadingView!.ShowAlert(sizeMb, onConfirm, onCancel);
        return true;
    }

    void IUpdateHost.OnDownloadsFinished()
    {
        updateDone = true;
        Phase = StartupPhase.Ready;
    }

    void IUpdateHost.OnDownloadsHalted(string message, bool mayPass) => Halt(message, mayPass);

    // ---- request helpers ----------------------------------------------------------------------

    private string GetPackageOrOutPath(string fileName, out bool isLocal)
    {
        var outPath = FirstUtil.OutDir + fileName;
        if (File.Exists(outPath))
        {
            isLocal = false;
            return "file:///" + Path.GetFullPath(outPath).TrimStart('/');
        }
        isLocal = true;
        return FirstUtil.GetStreamingAssetsPathNoTarget() + fileName;
    }

    /// <summary>URL of a start bundle: the downloaded copy when the file index lists it and it exists, else the package's.</summary>
    public string GetPath(string fielName, out bool isLocal)
    {
        var fileName = fielName + ".ab";
        var listed = Util.GetTargetPath() + "/" + fileName;
        var outPath = FirstUtil.OutDir + listed;
        if (FirstResource.ContainSd(listed) && File.Exists(outPath))
        {
            isLocal = false;
            return "file:///" + Path.GetFullPath(outPath).TrimStart('/');
        }
        isLocal = true;
        return FirstUtil.StreamingAssetsPath + fileName;
    }

    private string ReadRequestText(WebRequest request, bool isLocal, bool showLog)
    {
        try
        {
            if (!request.IsDone || request.Result != WebRequestResult.Success)
            {
                Moonshell.Engine.Debug.LogWarning("loadError:" + request.Error);
                ApmReporter.Error("loadError:" + request.Error, MsgType.LoadLocalFileFail);
                return "";
            }
            var text = isLocal && FirstUtil.XorKey != 0 && request.Data is { } data
                ? FirstUtil.GetSimpleXorString((byte[])data.Clone())
                : request.Text;
            if (showLog) FirstUtil.WriteLog("WWW Value:" + text);
            return text;
        }
        finally
        {
            request.Dispose();
        }
    }

    // A finished image request's bytes decoding on a worker; null when the request failed.
    private static Func<Texture2D?>? DecodeTextureAhead(WebRequest request, bool isLocal)
    {
        if (request.Result != WebRequestResult.Success || request.Data is null) return null;
        var bytes = (byte[])request.Data.Clone();
        if (isLocal && FirstUtil.XorKey != 0) FirstUtil.SimpleXor(bytes, FirstUtil.XorKey);
        return Texture2D.DecodeAhead(bytes, Path.GetFileNameWithoutExtension(request.Url));
    }

    private Texture2D? ReadRequestTexture(WebRequest request, bool isLocal, Func<Texture2D?>? decoded = null)
    {
        try
        {
            if (!request.IsDone || request.Result != WebRequestResult.Success || request.Data is null)
            {
                Moonshell.Engine.Debug.LogWarning("loadError:" + request.Error);
                ApmReporter.Error("loadError:" + request.Error, MsgType.LoadLocalFileFail);
                return null;
            }
            Texture2D? texture;
            if (decoded is not null) texture = decoded();
            else
            {
                var bytes = (byte[])request.Data.Clone();
                if (isLocal && FirstUtil.XorKey != 0) FirstUtil.SimpleXor(bytes, FirstUtil.XorKey);
                texture = Texture2D.FromImageBytes(bytes, Path.GetFileNameWithoutExtension(request.Url));
            }
            if (texture is null) ApmReporter.Error("loadError: not an image " + request.Url, MsgType.LoadLocalFileFail);
            return texture;
        }
        finally
        {
            request.Dispose();
        }
    }

    private WebRequestOperation BeginRequest(string url, int percentAdd)
    {
        FirstUtil.WriteLog("download file:" + url);
        pendingPercent = percentAdd;
        currentSink = null;
        currentRequest = WebRequest.Get(url);
        // Server lists and version texts are small; a huge one is refused while it arrives.
        currentRequest.MaxResponseBytes = InputLimits.MaxListBytes;
        return currentRequest.SendWebRequest();
    }

    /// <summary>
    /// The check list is the first thing asked of the update server, and its URL is known once the
    /// start files are read: it goes out then, while the font and the loading view load, so its
    /// answer (and the set-up of the first connection) is there when the version check starts. The
    /// check still logs, reads and verifies it at its own step, as if it had been sent there.
    /// </summary>
    private void SendCheckListEarly()
    {
        earlyCheckList?.Dispose();
        earlyCheckList = null;
        if (string.IsNullOrEmpty(updateUrl)) return;
        earlyCheckList = WebRequest.Get(GetStampedUrl("check.txt"));
        earlyCheckList.MaxResponseBytes = InputLimits.MaxListBytes;
        earlyCheckList.SendWebRequest();
    }

    /// <summary>The check list's request: the one sent early, or a new one when there is none.</summary>
    private WebRequestOperation BeginCheckListRequest(int percentAdd)
    {
        if (earlyCheckList is not { } sent) return BeginListRequest(updateUrl, "check.txt", percentAdd);
        earlyCheckList = null;
        FirstUtil.WriteLog("download file:" + sent.Url);
        pendingPercent = percentAdd;
        currentSink = null;
        currentRequest = sent;
        return sent.Operation!;
    }

    /// <summary>
    /// The request for NAME under the URL format FORMAT (stamped like <see cref="GetStampedUrl"/>):
    /// the one the early worker sent when it has it, taken as if sent here, else a new one.
    /// </summary>
    private WebRequestOperation BeginListRequest(string format, string name, int percentAdd)
    {
        if (TakeEarlyAnswer(format, name) is not { } answer) return BeginRequest(FormatUrl(format, TimeStamp()) + name, percentAdd);
        FirstUtil.WriteLog("download file:" + answer.Request.Url);
        pendingPercent = percentAdd;
        currentRequest = answer.Request;
        currentSink = answer.Sink;
        return answer.Request.Operation!;
    }

    private EarlyAnswer? TakeEarlyAnswer(string format, string name)
    {
        if (early is null) return null;
        var answer = early.TakeAnswer(format, name);
        // Nothing there: the worker is behind or went another way, and has stopped; from here on
        // every request is sent at its step.
        if (answer is null) early = null;
        return answer;
    }

    /// <summary>Ends what the early worker began and nobody took (a halt, a start-up with nothing to download, a restart).</summary>
    private void EndEarly()
    {
        early?.Discard();
        early = null;
    }

    /// <summary>Waits for an operation unless it is done already (an early answer): then the routine goes on in this frame.</summary>
    private static IEnumerator Await(AsyncOperation operation)
    {
        if (!operation.IsDone) yield return operation;
    }

    /// <summary>The last list request ended above the size cap (its text is then empty).</summary>
    private bool lastListTooLarge;

    private string EndRequestText(bool isNet) => EndRequestText(isNet, out _);

    /// <summary>As <see cref="EndRequestText(bool)"/>, also giving the response's exact bytes (for signature checks).</summary>
    private string EndRequestText(bool isNet, out byte[]? bytes)
    {
        var request = currentRequest!;
        var sink = currentSink;
        currentRequest = null;
        currentSink = null;
        string result;
        bytes = null;
        lastListTooLarge = request.MaxResponseBytes > 0 && request.Error is { } why && why.StartsWith("Response too large", StringComparison.Ordinal);
        if (!request.IsDone || request.Result != WebRequestResult.Success)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "{0} download error: {1}", request.Url, request.Error);
            FirstUtil.WriteLog(message);
            ApmReporter.Error(message, isNet ? MsgType.DownLoadNetFileFail : MsgType.LoadLocalFileFail);
            result = "";
        }
        else
        {
            FirstUtil.WriteLog("{0} download ok [{1}]", request.Url, request.DownloadedBytes);
            result = sink?.BodyText ?? request.Text;
            bytes = sink is null ? request.Data : sink.Bytes;
        }
        Progress += pendingPercent;
        pendingPercent = 0;
        request.Dispose();
        return result;
    }

    /// <summary>Starts a bundle request (plain bytes always: a scrambled package file must be unscrambled first).</summary>
    public WebRequestOperation BeginDownLoadAb(string path, bool isLocal, int percentAdd)
    {
        FirstUtil.WriteLog("download file:" + path);
        pendingPercent = percentAdd;
        currentRequest = WebRequest.Get(path);
        return currentRequest.SendWebRequest();
    }

    public AssetBundle? EndLoadAssetBundle(bool isLocal)
    {
        var request = currentRequest!;
        currentRequest = null;
        var bundle = OpenBundle(request, isLocal, writeStartupLog: true);
        request.Dispose();
        return bundle;
    }

    /// <summary>Opens the bundle a finished request brought; failures are logged and reported, giving null.</summary>
    internal static AssetBundle? OpenBundle(WebRequest request, bool isLocal, bool writeStartupLog)
    {
        string message;
        if (!request.IsDone || request.Result != WebRequestResult.Success || request.Data is null)
        {
            message = string.Format(CultureInfo.InvariantCulture, "WWW Download Error:{0} Error Msg:{1}", request.Url, request.Error);
        }
        else
        {
            var bytes = request.Data;
            if (isLocal && FirstUtil.XorKey != 0)
            {
                bytes = (byte[])bytes.Clone();
                FirstUtil.SimpleXor(bytes, FirstUtil.XorKey);
            }
            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle is not null)
            {
                if (writeStartupLog)
                    FirstUtil.WriteLog(string.Format(CultureInfo.InvariantCulture, "WWW Download Ok:{0} The File Size:{1}", request.Url, request.DownloadedBytes));
                return bundle;
            }
            message = string.Format(CultureInfo.InvariantCulture, "WWW Download Exception:{0} The File Size:{1}", request.Url, request.DownloadedBytes);
        }
        if (writeStartupLog) FirstUtil.WriteLog(message);
        ApmReporter.Error(message, MsgType.LoadLocalFileFail);
        return null;
    }

    private string GetStampedUrl(string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", SafeFormat(updateUrl, TimeStamp()), fileName);

    /// <summary>An update URL format with its "{0}" filled (see <see cref="SafeFormat"/>).</summary>
    internal static string FormatUrl(string format, string value) => SafeFormat(format, value);

    public string GetDownloadUrl(string fileName, string? version) =>
        SafeFormat(loadRootPath, string.IsNullOrEmpty(version) ? TimeStamp() : version) + fileName;

    /// <summary>File time (100 ns units since 1601, UTC) divided by 10: a fresh text on every call.</summary>
    internal static string TimeStamp() => (DateTime.UtcNow.ToFileTimeUtc() / 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the URL format's "{0}"; a format with stray braces is used as it stands.</summary>
    private static string SafeFormat(string format, string value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            return format.Replace("{0}", value, StringComparison.Ordinal);
        }
    }

    // ---- the boot sequence --------------------------------------------------------------------

    private IEnumerator LoadStartFiles()
    {
        Phase = StartupPhase.StartFiles;
        stateWriteFailed = null;
        // Two clients on one data folder would download into the same temporary folder and rewrite
        // each other's lists: the second one stops here and says why.
        if (!DataFolderLock.TryAcquire(Application.PersistentDataPath, out var lockProblem))
        {
            Moonshell.Engine.Debug.LogError(lockProblem!);
            Halt(lockProblem!);
            yield break;
        }
        // An apply cut short by a crash is finished before any list is read.
        if (!ApplyJournal.Recover(FirstUtil.OutDir, FirstUtil.OutTmpDir)) stateWriteFailed = "filelist.txt";
        IOSSDK.Call("InitSdk", null);
        FLog.logloadStartBeforeLogin();
        var root = FirstUtil.GetStreamingAssetsPathNoTarget();

        // The start files are read and taken in turn as always; they are asked for together, so a
        // frame does not go by for each (local reads that nothing else sees).
        var packReads = SendAll(root + "version.txt", root + "gameDefine.txt", root + "filelist.txt");
        yield return Await(packReads[0].Operation!);
        packVersionText = ReadRequestText(packReads[0], true, false);
        yield return Await(packReads[1].Operation!);
        packDefineText = ReadRequestText(packReads[1], true, false);
        yield return Await(packReads[2].Operation!);
        packFileListText = ReadRequestText(packReads[2], true, false);

        ReadPackDefine();
        PrepareOutDir();

        var names = new[] { "initPack.txt", "version.txt", "gameDefine.txt", "filelist.txt", "FirstLang.txt", "Priority.txt" };
        var local = new bool[names.Length];
        var urls = new string[names.Length];
        for (var i = 0; i < names.Length; i++) urls[i] = GetPackageOrOutPath(names[i], out local[i]);
        var reads = SendAll(urls);
        yield return Await(reads[0].Operation!);
        initPackDone = ReadRequestText(reads[0], local[0], false) == "1";
        yield return Await(reads[1].Operation!);
        outVersionText = ReadRequestText(reads[1], local[1], false);
        yield return Await(reads[2].Operation!);
        outDefineText = ReadRequestText(reads[2], local[2], false);
        yield return Await(reads[3].Operation!);
        outFileListText = ReadRequestText(reads[3], local[3], false);
        yield return Await(reads[4].Operation!);
        FirstLang.Apply(ReadRequestText(reads[4], local[4], false));
        if (stateWriteFailed is not null)
        {
            reads[5].Dispose();
            // A client that cannot keep its own records would report an update it never kept.
            Halt(FirstLang.FIRST_MSG_20 + stateWriteFailed);
            yield break;
        }

        if (!initPackDone)
        {
            yield return Await(reads[5].Operation!);
            var priority = ReadRequestText(reads[5], local[5], false);
            if (priority.Length > 0) FirstUtil.PriorityList = FirstUtil.ReadAllLines(priority).ToList();
        }
        else
        {
            reads[5].Dispose();
        }

        FirstUtil.WriteLog("InitFilstInfo");
        ReadOutDefine();
        StartCoroutine(InitSdkRoutine());

        FirstResource.InitAppFileList(packFileListText);
        FirstResource.InitServerFileList("");
        FirstResource.InitSdFileList(outFileListText);

        packVersionText = packDefineText = packFileListText = outVersionText = outDefineText = outFileListText = null;
        // The early worker asked for the check list long ago.
        if (early is null) SendCheckListEarly();
        StartCoroutine(LoadFirstAssets());
    }

    private static WebRequest[] SendAll(params string[] urls)
    {
        var requests = new WebRequest[urls.Length];
        for (var i = 0; i < urls.Length; i++)
        {
            requests[i] = WebRequest.Get(urls[i]);
            requests[i].SendWebRequest();
        }
        return requests;
    }

    private static string? VersionOf(string? versionText) =>
        FirstUtil.ReadDefineLines(versionText).TryGetValue("version", out var v) ? v : null;

    private void ReadPackDefine()
    {
        var marker = StartupSettings.Marker;
        foreach (var (key, value) in FirstUtil.ReadDefineLines(packDefineText))
        {
            switch (key)
            {
                case "SDKName":
                    sdkName = value;
                    FirstUtil.SDKName = value;
                    break;
                case "id":
                    FirstUtil.ApkId = value;
                    FirstUtil.PackageName = Application.Identifier;
                    break;
                case "platform":
                    FirstUtil.platform = Util.GetTargetPath();
                    break;
                case "update_url":
                    updateUrl = value;
                    break;
                case "isShowLog":
                    FirstUtil.IsShowLog = value == marker;
                    break;
                case "mixCodePre":
                    FirstUtil.mixCodePre = value;
                    break;
            }
        }
        FirstUtil.PackVersion = VersionOf(packVersionText);
    }

    private void ReadOutDefine()
    {
        FirstUtil.OutVersion = VersionOf(outVersionText);
        var marker = StartupSettings.Marker;
        foreach (var (key, value) in FirstUtil.ReadDefineLines(outDefineText))
        {
            switch (key)
            {
                case "update_url":
                    updateUrl = value;
                    break;
                case "isShowLog":
                    FirstUtil.IsShowLog = value == marker;
                    break;
                case "isPlayMovie":
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var movie)) isPlayMovie = movie;
                    break;
                case "nocheck":
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var nocheck)) FirstUtil.noCheck = nocheck;
                    break;
            }
        }
        if (outDirCreated && isPlayMovie == 1) PlayMovie?.Invoke("movie/open.mp4");
    }

    /// <summary>True when the opening movie was asked for in this run (fresh install with "isPlayMovie" 1).</summary>
    public bool MovieRequested => outDirCreated && isPlayMovie == 1;

    private void PrepareOutDir()
    {
        var outDir = FirstUtil.OutDir;
        var packVersion = FirstUtil.PackVersion ?? "";
        if (!Directory.Exists(outDir))
        {
            try
            {
                FirstUtil.CreateDirectory(outDir);
            }
            catch (Exception e)
            {
                Moonshell.Engine.Debug.LogException(e);
                ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
                ClearDirectory(outDir);
                try
                {
                    FirstUtil.CreateDirectory(outDir);
                }
                catch (Exception again)
                {
                    Moonshell.Engine.Debug.LogException(again);
                    ApmReporter.Error(again.StackTrace ?? again.Message, MsgType.HandleFileException);
                }
            }
            WriteState("filelist.txt", "");
            WriteState("version.txt", packVersionText ?? "");
            WriteState("initPack.txt", "0");
            WriteState("packversion.txt", packVersion);
            FirstUtil.WriteLog("create out dir {0}", packVersion);
            outDirCreated = true;
            return;
        }
        var installed = FirstLineOf(outDir + "packversion.txt");
        if (installed.Length > 0 && installed == packVersion)
        {
            FirstUtil.WriteLog("PackVersion match ok");
            return;
        }
        WriteState("packversion.txt", packVersion);
        WriteState("initPack.txt", "0");
        var outVersion = VersionOf(ReadFileText(outDir + "version.txt")) ?? "";
        if (string.CompareOrdinal(outVersion, packVersion) >= 0) return;

        FirstResource.InitAppFileList(packFileListText);
        FirstResource.InitSdFileList(ReadFileText(outDir + "filelist.txt"));
        var app = FirstResource.AppFileDic!;
        var sd = FirstResource.SdFileDic!;
        foreach (var key in sd.Keys.ToArray())
            if (app.TryGetValue(key, out var appCrc) && appCrc != sd[key]) sd.Remove(key);
        try
        {
            var sb = new StringBuilder();
            foreach (var (path, crc) in sd) sb.Append(FirstResource.FormatListLine(path, crc, FirstResource.GetFileSize(path))).Append('\n');
            AtomicFileWriter.Write(outDir + "filelist.txt", Utf8NoBom.GetBytes(sb.ToString()));
        }
        catch (Exception e)
        {
            Moonshell.Engine.Debug.LogError("filelist.txt could not be written: " + e.Message);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.WriteFileError);
            stateWriteFailed ??= "filelist.txt";
        }
    }

    private static string FirstLineOf(string path)
    {
        var lines = FirstUtil.ReadAllLines(ReadFileText(path));
        return lines.Length > 0 ? lines[0] : "";
    }

    private static string ReadFileText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    // UTF-8 rather than ASCII: the same bytes for ASCII texts, and a non-ASCII path or comment is not
    // turned into "?" on the way to disk.
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Replaces a state file of the writable folder; false (logged and reported) when it could not be written.</summary>
    public static bool WriteText(string path, string text)
    {
        try
        {
            AtomicFileWriter.Write(FirstUtil.OutDir + path, Utf8NoBom.GetBytes(text));
            FirstUtil.WriteLog("WriteText: {0} ok!", path);
            return true;
        }
        catch (Exception e)
        {
            Moonshell.Engine.Debug.LogError($"{path} could not be written: {e.Message}");
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.WriteFileError);
            return false;
        }
    }

    /// <summary>The first state file PrepareOutDir could not write (the start-up halts once its messages are read).</summary>
    private string? stateWriteFailed;

    private void WriteState(string path, string text)
    {
        if (!WriteText(path, text)) stateWriteFailed ??= path;
    }

    public static void ClearDirectory(string path)
    {
        Moonshell.Engine.Debug.Log("delete:" + path);
        try
        {
            if (!Directory.Exists(path)) return;
            foreach (var file in Directory.GetFiles(path)) File.Delete(file);
            foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e)
        {
            Moonshell.Engine.Debug.LogException(e);
            ApmReporter.Error(e.StackTrace ?? e.Message, MsgType.HandleFileException);
        }
    }

    // ---- SDK ----------------------------------------------------------------------------------

    private IEnumerator InitSdkRoutine()
    {
        var answered = false;
        Sdk.invoke("setCallbackInitState", new VaskParam(), (code, msg, dataStr) =>
        {
            answered = true;
            if (VaskCode.isSucc(code))
            {
                ApmReporter.SetPlatformInfo();
                CheckSdkUpdate();
            }
            else
            {
                var message = string.Format(CultureInfo.InvariantCulture, "initFail: Msg:{0} dataStr:{1}", msg, dataStr);
                Moonshell.Engine.Debug.LogError(message);
                ApmReporter.Error(message, MsgType.VaskInitFail);
                sdkInitFailed = true;
                ApmReporter.SetPlatformInfo();
            }
        });
        while (!answered) yield return null;
    }

    private void CheckSdkUpdate()
    {
        IsStopUpdate = false;
        Sdk.invoke("checkUpdate", new VaskParam(), OnSdkUpdateState);
    }

    private void OnSdkUpdateState(int code, string? msg, string? dataStr)
    {
        if (code == UpdateStateCode.SHOW_FORCE_UPDATE) IsStopUpdate = true;
        else if (code == UpdateStateCode.CANCEL_FORCE_UPDATE) FirstUtil.ReleaseAndExit(false);
    }

    // ---- first assets and the loading view ----------------------------------------------------

    private IEnumerator LoadFirstAssets()
    {
        Phase = StartupPhase.FirstAssets;
        var path = GetPath("lib/ttffont/gamefont", out var isLocal);
        var font = BeginDownLoadAb(path, isLocal, 0);
        // The background and the view's bundle are read while the font is: each is still taken
        // (and its bundle request logged) at its own step.
        var bgUrl = GetPackageOrOutPath("Loading/bg_loading.png", out var bgLocal);
        var viewPath = GetPath("firstui/loadingview", out var viewLocal);
        var reads = SendAll(bgUrl, viewPath);
        // The background decodes on a worker from the frame its bytes are in, and the font inflates on
        // one once its bundle is open, while this thread goes on; each is still taken at its own step.
        Func<Texture2D?>? background = null;
        reads[0].Operation!.Completed += _ => background = DecodeTextureAhead(reads[0], bgLocal);
        yield return font;
        FirstUtil.FontAb = EndLoadAssetBundle(isLocal);
        FirstUtil.FontAb?.ReadFontsAhead();

        yield return Await(reads[0].Operation!);
        FirstUtil.BgLoading = ReadRequestTexture(reads[0], bgLocal, background);

        FirstUtil.WriteLog("download file:" + viewPath);
        pendingPercent = 0;
        currentSink = null;
        currentRequest = reads[1];
        yield return Await(reads[1].Operation!);
        var viewBundle = EndLoadAssetBundle(viewLocal);
        loadingViewTemplate = viewBundle?.LoadAsset<GameObject>("LoadingView");

        CreateEventSystem();
        CreateLoadingView();
        viewBundle?.Unload(false);
        StartCoroutine(CheckVersion());
    }

    private void CreateEventSystem()
    {
        // A restarted boot sequence keeps the one it made.
        if (eventSystemObject is not null && !eventSystemObject.IsDestroyed) return;
        eventSystemObject = new GameObject("EventSystem");
        eventSystemObject.AddComponent<Moonshell.Engine.UI.EventSystems.EventSystem>();
        eventSystemObject.AddComponent<Moonshell.Engine.UI.EventSystems.StandaloneInputModule>();
        DontDestroyOnLoad(eventSystemObject);
    }

    private void CreateLoadingView()
    {
        if (loadingViewTemplate is null) return;
        loadRoot = Instantiate(loadingViewTemplate);
        GameObject? loadingPart = null;
        Camera? camera = null;
        foreach (var root in SceneManager.ActiveScene.GetRootGameObjects())
        {
            if (root.Name == "LoadingPart") loadingPart = root;
            if (root.Name is "MainCamera" or "Main Camera") camera = root.GetComponent<Camera>();
        }
        var canvas = loadRoot.GetComponent<Moonshell.Engine.UI.Canvas>();
        if (canvas is not null) canvas.WorldCamera = camera;
        if (loadingPart is not null)
        {
            loadRoot.Transform.SetParent(loadingPart.Transform, false);
            loadRoot.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            loadRoot.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            loadRoot.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        loadRoot.Name = "Load";
        LayerMask.SetLayerRecursively(loadRoot, GameObject.Layer);
        loadingView = loadRoot.AddComponent<LoadingView>();
    }

    // ---- per frame and the hand-over ----------------------------------------------------------

    protected override void Update()
    {
        // The SDK may hold or release a ready start-up at any time.
        if (phase == StartupPhase.Ready) UpdatePacing();
        if (luaStarted) return;
        if (updateDone)
        {
            if (IsStopUpdate) return;
            updateDone = false;
            luaStarted = true;
            Phase = StartupPhase.HandOver;
            StartCoroutine(StartLuaMain());
            return;
        }
        downloader?.Pump();
    }

    private IEnumerator StartLuaMain()
    {
        if (luaMainPath.Length > 0 && luaMainCrc.Length > 0 && loadRootPath.Length > 0)
        {
            var slash = luaMainPath.LastIndexOf('/');
            var fetch = VerifiedFetch.Start(new FetchRequest
            {
                Url = GetDownloadUrl(luaMainPath, luaMainCrc),
                NeedCrc = luaMainCrc,
                Folder = FirstUtil.OutDir,
                ListPath = (slash >= 0 ? luaMainPath[..(slash + 1)] : "") + "lua_main.ab",
                DigestPath = luaMainPath,
                Name = luaMainPath,
            });
            yield return fetch;
            StartupFetchReport.Instance.Report(fetch);
            switch (fetch.Result)
            {
                case FetchResult.DownloadFailed:
                    Halt(FirstLang.FIRST_MSG_12 + luaMainPath);
                    yield break;
                case FetchResult.CrcDiffers:
                    Halt(FirstLang.FIRST_MSG_13 + luaMainPath);
                    yield break;
                case FetchResult.Rejected:
                    Halt(FirstLang.FIRST_MSG_8 + luaMainPath);
                    yield break;
                case FetchResult.NotWritten:
                    Halt(FirstLang.FIRST_MSG_20 + luaMainPath);
                    yield break;
            }
        }
        FLog.logloadFinishBeforeLogin();
        Application.UnloadUnusedAssets();
        var controller = GameObject.Find("MainController");
        if (controller is null)
        {
            Moonshell.Engine.Debug.LogError("start-up scene has no MainController object; the game cannot start");
            yield break;
        }
        Phase = StartupPhase.LuaRunning;
        AddMainControl(controller);
    }
}
