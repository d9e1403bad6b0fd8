using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// The Lua host: creates the environment, loads the scripts from the script table, runs "LuaStart",
/// binds the scripts' global functions once and calls them every frame, after every frame, on pause,
/// for server messages and native callbacks, and at the end.
/// </summary>
public sealed class MainLua : SingletonComponent<MainLua>
{
    public const int TickInterval = 100;

    /// <summary>The scripts' global that receives client commands (cmd, param1, param2, param3, type).</summary>
    public const string ClientCommandGlobal = "ClientCommand";

    /// <summary>The script table: script name to text asset, filled from the script bundles.</summary>
    public static readonly Dictionary<string, TextAsset> LuaDic = new(StringComparer.Ordinal);

    /// <summary>Script name to the path it was packed from (or its source file in a development run), for chunk names.</summary>
    public static readonly Dictionary<string, string> ScriptPaths = new(StringComparer.Ordinal);

    /// <summary>Forgets the script table and the script paths (part of <see cref="FreshRun"/>).</summary>
    public static void ResetForNewRun()
    {
        LuaDic.Clear();
        ScriptPaths.Clear();
    }

    // The protocol's receiver for game messages: the host of the current world, while it lives.
    private static void DeliverToHost(byte[] payload, byte socketType)
    {
        var host = Instance;
        if (host is not null && !host.IsDestroyed) host.ListenerToc(payload, socketType);
    }

    /// <summary>The chunk the host runs to start the scripts.</summary>
    public const string EntryChunk = "require 'LuaStart'";

    /// <summary>Run each time the host starts its scripts, before the entry script (a development run refills the script table here).</summary>
    public static Action? BeforeScriptsStart;

    /// <summary>Raised with the start-up text when the entry script fails to compile or to run (the start-up halts on it).</summary>
    public static event Action<string>? ScriptsFailed;

    /// <summary>Native modules registered with every new environment (the block-map module among them).</summary>
    public static readonly Dictionary<string, KeraLua.LuaFunction> BuiltinModules = new(StringComparer.Ordinal)
    {
        [AstarLuaModule.ModuleName] = AstarLuaModule.Opener,
    };

    /// <summary>Types the scripts reach by name; registered with every new environment.</summary>
    public static readonly List<Type> ExposedTypes = new();

    private LuaEnv? luaEnv;
    private int tickCounter;
    private UpdateD? frameFunc;
    private Action? destroyFunc;
    private Action? lateFrameFunc;
    private ListenerTocD? listenerTocFunc;
    private IosCallBackD? iosCallBackFunc;
    private ApplicationPauseCallBackD? applicationPauseFunc;
    private AndroidCallBackD? _androidCallBack;
    private SendClientCmdD? sendClientCmdFunc;

    public LuaEnv? Env => luaEnv;

    /// <summary>The entry script's error when it failed to compile or to run (the scripts are then not running); else null.</summary>
    public LuaError? StartError { get; private set; }

    /// <summary>How many times the scripts were restarted in this host (<see cref="Reload"/>).</summary>
    public int Reloads { get; private set; }

    protected override void Awake()
    {
        Client.CProto.HostListener = DeliverToHost;
        base.Awake();
        StartScripts();
    }

    private void StartScripts()
    {
        try
        {
            BeforeScriptsStart?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        luaEnv = new LuaEnv(LuaEnvOptions.FromSettings());
        luaEnv.AddLoader(LoadScript);
        luaEnv.ChunkNameOf = name => ScriptPaths.TryGetValue(name, out var path) ? path : null;
        foreach (var (name, opener) in BuiltinModules) luaEnv.AddBuildin(name, opener);
        LuaExposure.Register();
        foreach (var type in ExposedTypes) luaEnv.Expose(type);
        StartError = null;
        if (!luaEnv.TryRun(EntryChunk, "=chunk", out var error))
        {
            // Nothing of the scripts runs after this: no slots, no "FirstInit", no "DestroyGame".
            StartError = LuaErrors.Report("LuaStart", error ?? "");
            try
            {
                ScriptsFailed?.Invoke(StartError.Message);
            }
            catch (Exception listener)
            {
                Log.Exception(listener);
            }
            return;
        }
        BindSlots(luaEnv);
    }

    /// <summary>
    /// Restarts the scripts in place: the scripts' destroy calls, a new Lua environment over the script
    /// table as it is now (refill <see cref="LuaDic"/> first), the entry script and "FirstInit". The
    /// process, the start-up and the objects of the shell stay.
    /// </summary>
    public void Reload()
    {
        StopScripts();
        Reloads++;
        StartScripts();
        FirstInit();
    }

    private static byte[]? LoadScript(string name)
    {
        if (!LuaDic.Remove(name, out var asset)) return null;
        return asset.Bytes;
    }

    private void BindSlots(LuaEnv env)
    {
        var update = env.GetFunction("Update");
        if (update is not null) frameFunc = update.Call;
        var destroy = env.GetFunction("ondestroy");
        if (destroy is not null) destroyFunc = destroy.Call;
        var late = env.GetFunction("LateUpdate");
        if (late is not null) lateFrameFunc = late.Call;
        var toc = env.GetFunction("ListenerToc");
        if (toc is not null) listenerTocFunc = toc.Call;
        var ios = env.GetFunction("IosCallBack");
        if (ios is not null) iosCallBackFunc = ios.Call;
        var pause = env.GetFunction("ApplicationPause");
        if (pause is not null) applicationPauseFunc = pause.Call;
        var android = env.GetFunction("AndroidCallBack");
        if (android is not null) _androidCallBack = android.Call;
        // Client commands typed by a developer (ClientCmd, the developer console) go to this global.
        var clientCommand = env.GetFunction(ClientCommandGlobal);
        if (clientCommand is not null) sendClientCmdFunc = clientCommand.Call;
    }

    /// <summary>Time the scripts' "Update" and "LateUpdate" took in the last frame, in milliseconds (the developer overlay shows it).</summary>
    public double SlotMilliseconds => (_updateTicks + _lateTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Bytes the Lua heap holds now (0 without an environment).</summary>
    public long LuaMemoryBytes
    {
        get
        {
            if (luaEnv is null) return 0;
            var state = luaEnv.State;
            // LUA_GCCOUNT gives kilobytes, LUA_GCCOUNTB (4) the bytes below a kilobyte.
            return state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector((KeraLua.LuaGC)4, 0);
        }
    }

    private long _updateTicks;
    private long _lateTicks;

    protected override void Update()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        frameFunc?.Invoke(Time.GameTime, Time.RealtimeSinceStartup, Time.DeltaTime);
        _updateTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        if (++tickCounter >= TickInterval)
        {
            luaEnv?.Tick();
            tickCounter = 0;
        }
    }

    protected override void LateUpdate()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lateFrameFunc?.Invoke();
        _lateTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    protected override void OnApplicationPause(bool paused) => applicationPauseFunc?.Invoke(paused);

    protected override void OnApplicationQuit() => DestroyGame();

    public void ListenerToc(byte[] bytes, byte socketType) => listenerTocFunc?.Invoke(bytes, socketType);

    public void AndroidCallBack(string param) => _androidCallBack?.Invoke(param);

    public void IosCallBack(string param) => iosCallBackFunc?.Invoke(param);

    public void SendClientCmd(string cmd, string param1, string param2, string param3, int type) =>
        sendClientCmdFunc?.Invoke(cmd, param1, param2, param3, type);

    public void FirstInit() => CallGlobal("FirstInit");

    public void DestroyGame() => CallGlobal("DestroyGame");

    private void CallGlobal(string name)
    {
        // Scripts that never started have no globals to call: say nothing more than their error did.
        if (StartError is not null) return;
        if (luaEnv is null)
        {
            Log.Debug(name + " failed {0}", "the Lua environment is gone");
            return;
        }
        if (luaEnv.TryCallGlobal(name, out var error)) return;
        Log.Debug(name + " failed {0}", error);
        // A script's own error (it has a call chain) is also the latest one the developer overlay shows.
        if (error!.Contains("stack traceback:", StringComparison.Ordinal)) LuaErrors.Remember(name, error);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopScripts();
    }

    private void StopScripts()
    {
        destroyFunc?.Invoke();
        frameFunc = null;
        destroyFunc = null;
        lateFrameFunc = null;
        listenerTocFunc = null;
        iosCallBackFunc = null;
        applicationPauseFunc = null;
        _androidCallBack = null;
        sendClientCmdFunc = null;
        DestroyGame();
        OnHostDestroyed?.Invoke();
        luaEnv?.Dispose();
        luaEnv = null;
    }

    /// <summary>Run when the host goes away, before the environment is disposed (drops pending script callbacks).</summary>
    public static Action? OnHostDestroyed;
}
