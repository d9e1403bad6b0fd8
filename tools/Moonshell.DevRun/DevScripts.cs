using System.Diagnostics;
using Debug = Moonshell.Engine.Debug;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Pack.Bundles;

namespace Moonshell.DevRun;

/// <summary>
/// The scripts of a development run: the demo's script sources (demo/bundles/lua) are the live ones.
/// They are packed into the two script bundles here, and the Lua host takes them from these bundles
/// every time it starts its scripts, at the first start as after a reload. Saving a script rebuilds
/// the bundles and restarts the Lua side in place (the scripts' destroy calls, a new environment, the
/// entry script, "FirstInit"); errors name the source files ("demo/bundles/lua/lua_main/LuaStart.lua").
/// </summary>
public sealed class DevScripts : IDisposable
{
    private const string Target = "Android";
    private static readonly string[] ScriptBundles = { "lua_main", "lua_config" };
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(100);

    private readonly string _demoRoot;
    private readonly string _sources;
    private readonly string _output;
    private readonly World _world;
    private readonly object _gate = new();
    private FileSystemWatcher? _watcher;
    private Timer? _settle;
    private long _changedAt;
    private int _generation;
    private int _built = -1;

    public DevScripts(World world, string demoRoot, string buildFolder)
    {
        _world = world;
        _demoRoot = Path.GetFullPath(demoRoot);
        _sources = Path.Combine(_demoRoot, "demo", "bundles", "lua");
        _output = Path.Combine(buildFolder, "dev-scripts");
    }

    /// <summary>Reloads done so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Starts watching the sources and puts the scripts in front of every start of the Lua host.</summary>
    public void Start()
    {
        MainLua.BeforeScriptsStart = FillScriptTable;
        DevConsole.Reload = () => Reload("console", print: false);
        try
        {
            _watcher = new FileSystemWatcher(_sources, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Changed += OnChanged;
            _watcher.Created += OnChanged;
            _watcher.Renamed += OnChanged;
            _watcher.Deleted += OnChanged;
            _watcher.EnableRaisingEvents = true;
            var shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), _sources);
            if (shown.StartsWith("..", StringComparison.Ordinal)) shown = _sources;
            Console.WriteLine($"moonshell: development run: scripts from {shown} (saved changes reload them; console: reload)");
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"dev scripts: cannot watch {_sources} ({e.Message}); the console's reload still works");
        }
    }

    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        // An editor's save is several events: act once they settle.
        lock (_gate)
        {
            _generation++;
            if (_changedAt == 0) _changedAt = Stopwatch.GetTimestamp();
            _settle ??= new Timer(_ => Settled());
            _settle.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    private void Settled()
    {
        long changedAt;
        lock (_gate)
        {
            changedAt = _changedAt;
            _changedAt = 0;
        }
        _world.Post(() => Reload("saved", print: true, changedAt));
    }

    /// <summary>Rebuilds the script bundles and restarts the Lua side (main thread). A message for the console.</summary>
    public string Reload(string why, bool print, long changedAt = 0)
    {
        if (MainLua.Instance is not { } host) return "the Lua host is not running yet";
        var started = Stopwatch.GetTimestamp();
        host.Reload();
        Reloads++;
        var since = changedAt != 0 ? changedAt : started;
        var text = host.StartError is null
            ? $"moonshell: scripts reloaded ({why}) in {Stopwatch.GetElapsedTime(since).TotalMilliseconds:0} ms"
            : $"moonshell: scripts reloaded ({why}); the entry script failed: {host.StartError.Message}";
        if (print) Console.WriteLine(text);
        return text;
    }

    // Packs the sources into the two script bundles and puts their scripts in the script table,
    // named by their source files. When the sources do not pack (the errors are logged), the scripts
    // of the last good build run again.
    private void FillScriptTable()
    {
        var generation = Volatile.Read(ref _generation);
        if (generation != _built || _lastGood is null)
        {
            _built = generation;
            if (Build() && Load() is { } loaded) _lastGood = loaded;
            else if (_lastGood is not null) Debug.LogWarning("dev scripts: the sources do not pack; the last good scripts run again");
        }
        if (_lastGood is null) return;
        MainLua.LuaDic.Clear();
        foreach (var (script, packed) in _lastGood)
        {
            MainLua.LuaDic[script.Name] = script;
            MainLua.ScriptPaths[script.Name] = packed is null ? script.Name : "demo/bundles/" + packed;
        }
    }

    private List<(TextAsset Script, string? Path)>? _lastGood;

    private List<(TextAsset Script, string? Path)>? Load()
    {
        var loaded = new List<(TextAsset Script, string? Path)>();
        foreach (var name in ScriptBundles)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(_output, Target, "lua", name + ".ab"));
            if (bundle is null) return null;
            foreach (var script in bundle.LoadAllAssets<TextAsset>()) loaded.Add((script, bundle.GetAssetPath(script.Name)));
            bundle.Unload(false);
        }
        return loaded;
    }

    private bool Build()
    {
        var stage = Path.Combine(_output, "src");
        try
        {
            if (Directory.Exists(stage)) Directory.Delete(stage, true);
            foreach (var name in ScriptBundles) CopyScripts(Path.Combine(_sources, name), Path.Combine(stage, "lua", name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"dev scripts: cannot copy the sources: {e.Message}");
            return false;
        }
        var result = BundleBuilder.Build(new BundleBuildOptions(stage, _output) { Target = Target });
        foreach (var e in result.Log.Errors) Debug.LogError("dev scripts: " + e);
        return result.Succeeded;
    }

    private static void CopyScripts(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from, "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _settle?.Dispose();
        if (MainLua.BeforeScriptsStart == FillScriptTable) MainLua.BeforeScriptsStart = null;
        DevConsole.Reload = null;
    }
}
