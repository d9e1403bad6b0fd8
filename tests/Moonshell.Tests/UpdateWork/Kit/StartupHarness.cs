using Moonshell.DevServer.Http;
using Moonshell.DevServer.Reports;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using VaskSDK;
using VaskSDK.Desktop;
using Driver = global::Moonshell.UpdateWork;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// One start-up under test: a package written by <see cref="StartupPackage"/>, an update-server
/// folder served over loopback HTTP by the dev update server (with the report collector beside
/// it), a fresh world with the start-up scene, and the real <see cref="Driver"/> on its object.
/// <see cref="Restart"/> starts the client again over the same writable folder, as a second run.
/// </summary>
public sealed class StartupHarness : IDisposable
{
    public const string ReportToken = "0123456789abcdef0";

    private readonly List<(string Text, LogType Type)> _logs = new();

    public StartupHarness()
    {
        Root = Directory.CreateTempSubdirectory("moonshell-startup-").FullName;
        DataDir = Path.Combine(Root, "data");
        Server = new UpdateServerFolder(Path.Combine(Root, "server"));
        Updates = new UpdateFilesEndpoint(Server.Root, "/update/");
        Reports = new ReportCollectorEndpoint(ReportToken);
        Http = new DevHttpServer().Add(Updates).Add(Reports).Start();
        Package = new StartupPackage();
        Package.Define("update_url", UpdateUrl);
        Debug.LogMessageReceived += OnLog;
    }

    public string Root { get; }
    public string DataDir { get; }
    public string OutDir => Path.Combine(DataDir, "out");
    public string TmpDir => Path.Combine(DataDir, "out_tmp");
    public StartupPackage Package { get; }
    public UpdateServerFolder Server { get; }
    public UpdateFilesEndpoint Updates { get; }
    public ReportCollectorEndpoint Reports { get; }
    public DevHttpServer Http { get; }
    public string UpdateUrl => Http.BaseUrl + "update/";
    public World World { get; private set; } = null!;
    public Driver Driver { get; private set; } = null!;
    public string PackagePath { get; private set; } = "";

    /// <summary>Settings applied to every run (after the defaults of a fresh run).</summary>
    public Dictionary<string, object?> Settings { get; } = new();

    /// <summary>Network the engine reports (a local area network unless a test says otherwise).</summary>
    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The package's settings may be unreadable (a test of that case); otherwise they must load.</summary>
    public bool SettingsMayBeUnreadable { get; set; }

    /// <summary>Begin the update's early worker before the driver is made, as the client process does.</summary>
    public bool EarlyWorker { get; set; }

    /// <summary>With <see cref="EarlyWorker"/>: let the worker finish sending before the driver is made (no frame has run).</summary>
    public bool EarlyWorkerFirst { get; set; }

    /// <summary>The early worker of the last launch (null without <see cref="EarlyWorker"/>).</summary>
    public EarlyUpdate? Early { get; private set; }

    /// <summary>Add the real Lua host's controller at the hand-over (otherwise the hand-over is only counted).</summary>
    public bool RealHandOver { get; set; }

    /// <summary>The error lines logged up to the (real) hand-over: those of the start-up itself.</summary>
    public string[]? ErrorsAtHandOver { get; private set; }

    /// <summary>The object "MainController" received the hand-over.</summary>
    public int HandOvers { get; private set; }

    public List<string> MoviesPlayed { get; } = new();
    public List<string> UrlsOpened { get; } = new();

    public IEnumerable<string> Texts
    {
        get
        {
            lock (_logs) return _logs.Select(l => l.Text).ToArray();
        }
    }

    public IEnumerable<string> Errors
    {
        get
        {
            lock (_logs) return _logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToArray();
        }
    }

    public bool Logged(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    public bool Quit => World.HasQuit;

    /// <summary>Writes the package and starts the client: the driver's creation runs its first step at once.</summary>
    public Driver Start()
    {
        PackagePath = Package.Write(Root);
        _settingsFromPackage = false;
        return Launch();
    }

    private bool _settingsFromPackage;

    /// <summary>Starts the client over a package built elsewhere (the release tool's), with the settings inside it.</summary>
    public Driver Start(string packagePath)
    {
        PackagePath = packagePath;
        _settingsFromPackage = true;
        return Launch();
    }

    /// <summary>Starts the client again over the same writable folder (a new process, as far as the shell can tell).</summary>
    public Driver Restart(bool rewritePackage = false)
    {
        World.Shutdown();
        lock (_logs) _logs.Clear();
        if (rewritePackage) PackagePath = Package.Write(Root);
        return Launch();
    }

    private Driver Launch()
    {
        // First: the reset clears the preferences, and those must be this client's, never the last test's
        // or the default folder's.
        Application.PersistentDataPath = DataDir;
        ResetProcessState();
        World = World.Reset();
        Debug.ConsoleEnabled = false;
        Application.PackagePath = PackagePath;
        Application.InternetReachability = Network;
        Application.OpenUrlsWithSystem = false;
        if (_settingsFromPackage) Assert.True(BuildSettings.LoadFromPackage(PackagePath) || SettingsMayBeUnreadable, "no settings in " + PackagePath);
        BuildSettings.Set("report.host", "127.0.0.1:" + Http.Port);
        BuildSettings.Set("report.token", ReportToken);
        foreach (var (key, value) in Settings) BuildSettings.Set(key, value);
        HandOvers = 0;
        ErrorsAtHandOver = null;
        if (RealHandOver) Driver.AddMainControl = go =>
        {
            HandOvers++;
            ErrorsAtHandOver ??= Errors.ToArray();
            Driver.DefaultAddMainControl(go);
        };
        else Driver.AddMainControl = _ => HandOvers++;
        Driver.PlayMovie = MoviesPlayed.Add;
        Early = EarlyWorker ? EarlyUpdate.Begin() : null;
        if (Early is not null && EarlyWorkerFirst) Assert.True(Early.Work.Wait(TimeSpan.FromSeconds(20)), "the early worker did not finish");
        new GameObject("LoadingPart");
        new GameObject("MainCamera", typeof(Camera));
        new GameObject("MainController");
        var driverObject = new GameObject("UpdateWork");
        Driver = driverObject.AddComponent<Driver>();
        return Driver;
    }

    private void OnUrl(string url) => UrlsOpened.Add(url);

    private static bool _urlHooked;

    private void ResetProcessState()
    {
        if (!_urlHooked)
        {
            Application.UrlOpened += url => _current?.OnUrl(url);
            _urlHooked = true;
        }
        _current = this;
        FreshRun.Reset();
        PlayerPrefs.DeleteAll();
    }

    private static StartupHarness? _current;

    private const string SdkStandIn = "test.startup.SdkBridge";

    /// <summary>
    /// Plays the platform SDK's bridge: every call goes to the desktop bridge, but "checkUpdate"
    /// answers with <paramref name="code"/> (an update state code).
    /// </summary>
    public void SdkUpdateAnswer(int code)
    {
        NativeClasses.Register(new NativeClass(SdkStandIn)
            .Method("invoke", args =>
            {
                var api = (string)args[0]!;
                var json = (string)args[1]!;
                if (api == "checkUpdate")
                {
                    var param = new VaskParam(json);
                    param.put("code", code.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    json = param.toJson();
                }
                return DesktopVaskBridge.invoke(api, json);
            })
            .Method("isSupport", args => DesktopVaskBridge.isSupport((string)args[0]!))
            .Method("setCallbackDefault", args => DesktopVaskBridge.setCallbackDefault((string)args[0]!, (string)args[1]!)));
        Settings["vasksdk.bridgeClass"] = SdkStandIn;
    }

    /// <summary>Steps real-time frames until the condition holds; fails the test on time-out.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var ok = new HeadlessRunner(World).RunRealtimeUntil(condition, TimeSpan.FromSeconds(seconds), sleepMilliseconds: 0);
        Assert.True(ok, $"timed out waiting for {what}; phase {Driver.Phase}, info '{Driver.LastLoadInfo}'\n" +
                        string.Join("\n", Texts.TakeLast(40)));
    }

    /// <summary>Runs until the start-up handed over, halted, offered a package or quit.</summary>
    public StartupPhase RunToEnd(double seconds = 20)
    {
        RunUntil(() => Quit || HandOvers > 0 || Driver.Phase is StartupPhase.Halted or StartupPhase.PackageOffer, "the start-up to end", seconds);
        // Let the frame that ended it finish its work (views, reports in flight).
        if (!Quit) new HeadlessRunner(World).Run(2);
        return Driver.Phase;
    }

    /// <summary>Steps a few real-time frames (for "nothing more happens" checks).</summary>
    public void RunFor(double seconds) =>
        new HeadlessRunner(World).RunRealtimeUntil(() => false, TimeSpan.FromSeconds(seconds), sleepMilliseconds: 1);

    /// <summary>Waits for a report with that code at the collector.</summary>
    public ReceivedReport WaitForReport(int code, double seconds = 10)
    {
        ReceivedReport? found = null;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            found = Reports.Reports.FirstOrDefault(r => r["code"] == code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (found is not null) return found;
            Thread.Sleep(20);
        }
        Assert.Fail($"no report with code {code}; got {string.Join(", ", Reports.Reports.Select(r => r["code"] + ":" + r["code_msg"]))}");
        return found!;
    }

    public string OutFile(string relative) => File.ReadAllText(Path.Combine(OutDir, relative));

    /// <summary>A writable folder as an earlier run left it.</summary>
    public void PrepareOut(string packVersion, string outVersion, string initPack, string fileList = "")
    {
        Directory.CreateDirectory(OutDir);
        File.WriteAllText(Path.Combine(OutDir, "packversion.txt"), packVersion);
        File.WriteAllText(Path.Combine(OutDir, "version.txt"), "version=" + outVersion + "\n");
        File.WriteAllText(Path.Combine(OutDir, "initPack.txt"), initPack);
        File.WriteAllText(Path.Combine(OutDir, "filelist.txt"), fileList);
    }

    /// <summary>A primary-button click sent to every click handler of the object, as the event system sends it.</summary>
    public static void Click(GameObject target) =>
        Moonshell.Engine.UI.EventSystems.ExecuteEvents.Execute(target,
            new Moonshell.Engine.UI.EventSystems.PointerEventData(Moonshell.Engine.UI.EventSystems.EventSystem.Current),
            Moonshell.Engine.UI.EventSystems.ExecuteEvents.PointerClickHandler);

    /// <summary>An object below the loading view by path ("go_alertcr/btn_confirmcr").</summary>
    public GameObject ViewPart(string path)
    {
        var view = Driver.View;
        Assert.NotNull(view);
        var found = view!.Transform.Find(path);
        Assert.True(found is not null, "the loading view has no " + path);
        return found!.GameObject;
    }

    public bool OutExists(string relative) => File.Exists(Path.Combine(OutDir, relative));

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_logs) _logs.Add((text, type));
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        NativeClasses.Unregister(SdkStandIn);
        if (World is not null && !World.HasQuit) World.Shutdown();
        // Reports still on their way would log their failure into the next test once the server is gone.
        ReportSender.WaitForPending(TimeSpan.FromSeconds(5));
        // The reporters keep the endpoint they were started with: nothing may post to it afterwards.
        _current = null;
        FreshRun.Reset();
        Http.Dispose();
        DataFolderLock.Release(DataDir);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
