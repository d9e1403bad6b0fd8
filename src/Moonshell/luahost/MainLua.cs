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

    protected override void Awake()
    {
        base.Awake();
        luaEnv = new LuaEnv(LuaEnvOptions.FromSettings());
        luaEnv.AddLoader(LoadScript);
        foreach (var (name, opener) in BuiltinModules) luaEnv.AddBuildin(name, opener);
        LuaExposure.Register();
        foreach (var type in ExposedTypes) luaEnv.Expose(type);
        luaEnv.DoString("require 'LuaStart'", "chunk");
        BindSlots(luaEnv);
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

    protected override void Update()
    {
        frameFunc?.Invoke(Time.GameTime, Time.RealtimeSinceStartup, Time.DeltaTime);
        if (++tickCounter >= TickInterval)
        {
            luaEnv?.Tick();
            tickCounter = 0;
        }
    }

    protected override void LateUpdate() => lateFrameFunc?.Invoke();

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
        try
        {
            if (luaEnv is null) throw new InvalidOperationException("the Lua environment is gone");
            var fn = luaEnv.Lua.GetFunction(name) ?? throw new InvalidOperationException($"global '{name}' is not a function");
            using var call = luaEnv.EnterCall();
            fn.Call();
        }
        catch (Exception e)
        {
            var watchdog = luaEnv?.Watchdog;
            var message = watchdog is { Fired: true }
                ? $"interrupted: the call ran longer than {watchdog.Limit.TotalSeconds:0.###} s"
                : e.Message;
            Log.Debug(name + " failed {0}", message);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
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
