using System.Text;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using Moonshell.Pack.Packaging;

namespace Moonshell.Tests.resources;

internal enum Place
{
    Package,
    Downloaded,
    Server,
}

/// <summary>
/// A client on disk for the asset bundle manager: a package archive with its files under
/// "assets/", a writable folder, and an update server (the dev server's update file endpoint over
/// loopback) serving version <see cref="Version"/>. Bundles are added where a test wants them, then
/// <see cref="Start"/> hands the file dictionaries over and runs the start-up loads.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public const string Target = "Android";
    public const string Version = "1.0.1";

    public readonly World World;
    public readonly HeadlessRunner Runner;
    public readonly string Root;
    public readonly string OutDir;
    public readonly string ServerDir;
    public readonly List<(LogType Type, string Text)> Logs = new();
    public readonly List<(int Code, string Text)> Reports = new();
    public readonly Dictionary<string, string> App = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Sd = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Server = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> Dependencies = new(StringComparer.Ordinal);
    public readonly List<string> Halts = new();
    public int InitCalls;

    private readonly Dictionary<string, byte[]> _packageFiles = new(StringComparer.Ordinal);
    private DevHttpServer? _server;
    private UpdateFilesEndpoint? _files;

    public ResourceFixture()
    {
        World = World.Reset(new ManualClock());
        Runner = new HeadlessRunner(World);
        Debug.ConsoleEnabled = false;
        Root = Directory.CreateTempSubdirectory("moonshell-res-").FullName;
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Application.PackagePath = Path.Combine(Root, "moonshell.pkg");
        FreshRun.Reset();
        Log.IsGmShowLog = true;
        OutDir = FirstUtil.OutDir;
        ServerDir = Path.Combine(Root, "server");
        Directory.CreateDirectory(OutDir);
        Directory.CreateDirectory(ServerDir);
        Debug.LogMessageReceived += OnLog;
        ResourceReports.Observer = (code, text) =>
        {
            lock (Reports) Reports.Add((code, text));
        };
        ResourceManager.StartupHalted += message => Halts.Add(message);
    }

    public ResourceManager Manager => ResourceManager.Instance!;

    /// <summary>The update file server (started on first use).</summary>
    public UpdateFilesEndpoint Files
    {
        get
        {
            EnsureServer();
            return _files!;
        }
    }

    public string ServerBaseUrl
    {
        get
        {
            EnsureServer();
            return _server!.BaseUrl;
        }
    }

    /// <summary>The package is scrambled with this key (0: plain).</summary>
    public byte XorKey { get; set; }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        ResourceReports.Observer = null;
        _server?.Dispose();
        WebRequest.CloseCachedArchives();
        PackageArchives.Clear();
        MainLua.LuaDic.Clear();
        FreshRun.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Logs) Logs.Add((type, text));
    }

    public bool Logged(string part) => LogTexts().Any(t => t.Contains(part, StringComparison.Ordinal));

    public string[] LogTexts()
    {
        lock (Logs) return Logs.Select(l => l.Text).ToArray();
    }

    public (int Code, string Text)[] ReportList()
    {
        lock (Reports) return Reports.ToArray();
    }

    public void ClearRecords()
    {
        lock (Logs) Logs.Clear();
        lock (Reports) Reports.Clear();
    }

    private void EnsureServer()
    {
        if (_server is not null) return;
        _files = new UpdateFilesEndpoint(ServerDir, "/");
        _server = new DevHttpServer().Add(_files).Start();
    }

    // ---- content --------------------------------------------------------------------------------

    /// <summary>Builds a bundle, puts it where asked and lists it; the manifest records its dependencies.</summary>
    public byte[] AddBundle(Place place, string name, string[]? dependsOn, params BundleAsset[] assets)
    {
        var bytes = TestBundles.Bundle(name, dependsOn, assets);
        Dependencies[name] = dependsOn?.ToList() ?? new List<string>();
        AddFile(place, Target + "/" + name, bytes);
        return bytes;
    }

    /// <summary>Puts a file at a list path ("Android/x.ab", "gameDefine.txt") and lists it with its CRC.</summary>
    public void AddFile(Place place, string key, byte[] bytes, int sizeKb = 1)
    {
        var crc = FirstUtil.CrcText(bytes);
        switch (place)
        {
            case Place.Package:
                _packageFiles[key] = bytes;
                App[key] = crc;
                break;
            case Place.Downloaded:
                var path = Path.Combine(OutDir, key);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                Sd[key] = crc;
                break;
            case Place.Server:
                EnsureServer();
                var serverPath = Path.Combine(ServerDir, Version, key);
                Directory.CreateDirectory(Path.GetDirectoryName(serverPath)!);
                File.WriteAllBytes(serverPath, bytes);
                Server[key] = crc;
                break;
        }
        FirstResource.FileSizeDic[key] = sizeKb;
    }

    /// <summary>A package file that is not listed (start files such as "gameDefine.txt").</summary>
    public void AddPackageFile(string relative, byte[] bytes) => _packageFiles[relative] = bytes;

    /// <summary>A script bundle of text assets, masked as the pack tool masks it.</summary>
    public void AddLuaBundle(Place place, string path, params (string Name, string Text)[] scripts)
    {
        var bytes = TestBundles.Bundle(path + ".ab", null, scripts.Select(s => BundleAsset.Text(s.Name, s.Text)).ToArray());
        Util.MaskData(bytes);
        AddFile(place, Target + "/" + path + ".ab", bytes);
    }

    public bool HasFile(string key) => App.ContainsKey(key) || Sd.ContainsKey(key) || Server.ContainsKey(key) || _packageFiles.ContainsKey(key);

    /// <summary>
    /// Completes the client with what a test did not provide itself (definition file, manifest,
    /// common start assets, script bundles), writes the package, hands the dictionaries over and,
    /// with <paramref name="waitForInit"/>, runs frames until the start-up loads called back.
    /// </summary>
    public void Start(bool waitForInit = true, bool withManifest = true, bool withDefine = true)
    {
        if (withDefine && !_packageFiles.ContainsKey(ResourceManager.GameDefineFile))
            AddPackageFile(ResourceManager.GameDefineFile, Encoding.UTF8.GetBytes("productName=Demo\nagentid=7\n"));
        if (!HasFile(Target + "/prefab/ui/common/fontprefab.ab"))
            AddBundle(Place.Package, "prefab/ui/common/fontprefab.ab", null, BundleAsset.Text("FontPrefab", "fonts"));
        if (!HasFile(Target + "/shader/ui/ui-default-gray.ab"))
            AddBundle(Place.Package, "shader/ui/ui-default-gray.ab", null, BundleAsset.ShaderAsset("ui-default-gray", "UI/Gray"));
        if (!HasFile(Target + "/lua/lua_main.ab")) AddLuaBundle(Place.Package, "lua/lua_main", ("LuaStart", "x = 1"));
        if (!HasFile(Target + "/lua/lua_config.ab")) AddLuaBundle(Place.Package, "lua/lua_config", ("config", "return {}"));
        if (withManifest && !HasFile(Target + "/" + Target))
            AddFile(Place.Package, Target + "/" + Target, TestBundles.Manifest(Target, Dependencies));
        WritePackage();
        FirstUtil.XorKey = XorKey;
        if (_server is not null) GameDefine.LoadRootPath = _server.BaseUrl + "v{0}/../" + Version + "/";
        ResourceManager.Instance!.InitFileDic(new(App), new(Sd), new(Server), () => InitCalls++);
        if (!waitForInit) return;
        Assert.True(Pump(() => InitCalls > 0), "the start-up loads did not call back: " + string.Join(" | ", LogTexts()));
        ClearRecords();
    }

    private void WritePackage()
    {
        var source = Path.Combine(Root, "package-source");
        foreach (var (relative, bytes) in _packageFiles)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = (byte[])bytes.Clone();
            if (XorKey != 0) FirstUtil.SimpleXor(data, XorKey);
            File.WriteAllBytes(path, data);
        }
        PackageWriter.Write(source, Application.PackagePath);
    }

    // ---- frames ---------------------------------------------------------------------------------

    public bool Pump(Func<bool> condition, double seconds = 10) => Runner.RunRealtimeUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs a few real-time frames (lets completions that should not come show that they do not).</summary>
    public void Settle(double seconds = 0.3) => Runner.RunRealtimeUntil(() => false, TimeSpan.FromSeconds(seconds));

    /// <summary>Records every call of a load callback as (object, path).</summary>
    public sealed class Calls
    {
        public readonly List<(object? Obj, string? Path)> List = new();

        public LoadAssetFinish Callback => (obj, path) => List.Add((obj, path));

        public int Count => List.Count;
    }
}
