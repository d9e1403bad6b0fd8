using System.Runtime.CompilerServices;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

/// <summary>Restarting the scripts in place: the order of the calls, a failed start and its mending, and what 100 reloads leave behind.</summary>
public class MainLuaReloadTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly World _world;
    private string _source = "";

    public MainLuaReloadTests()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Log.ResetForTests();
        Log.IsGmShowLog = true;
        MainLua.LuaDic.Clear();
        // Chunk names from an earlier start-up in this process would rename the scripts.
        MainLua.ScriptPaths.Clear();
        LuaErrors.Reset();
        Debug.LogMessageReceived += OnLog;
        // What a development run does before every start: the script table from the current sources.
        MainLua.BeforeScriptsStart = () => MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", _source);
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        MainLua.BeforeScriptsStart = null;
        if (MainLua.Instance is { } host) EngineObject.DestroyImmediate(host.GameObject);
        Log.IsGmShowLog = false;
        MainLua.LuaDic.Clear();
        LuaErrors.Reset();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Script prints come as log lines ("HH:mm:ss\t#" and the text).
        var at = text.IndexOf("\t#", StringComparison.Ordinal);
        if (type is LogType.Error or LogType.Log) lock (_log) _log.Add(at >= 0 ? text[(at + 2)..] : text);
    }

    private MainLua Start(string source)
    {
        _source = source;
        var host = new GameObject("MainController").AddComponent<MainLua>();
        host.FirstInit();
        return host;
    }

    private const string Calls = """
        version = VERSION
        function FirstInit() print('FirstInit ' .. version) end
        function Update() frames = (frames or 0) + 1 end
        function DestroyGame() print('DestroyGame ' .. version) end
        function ondestroy() print('ondestroy ' .. version) end
        """;

    [Fact]
    public void A_reload_ends_the_old_scripts_then_starts_the_new_ones_in_a_new_environment()
    {
        var host = Start(Calls.Replace("VERSION", "'one'"));
        _world.Step(0.1f);
        var first = host.Env;
        first!.DoString("left = 'from the old environment'");
        _log.Clear();
        _source = Calls.Replace("VERSION", "'two'");
        host.Reload();
        Assert.Equal(new[] { "ondestroy one", "DestroyGame one", "FirstInit two" }, _log.Where(l => !l.StartsWith("lua", StringComparison.Ordinal)));
        Assert.NotSame(first, host.Env);
        Assert.Null(host.Env!["left"]);
        // The new Update is the one called per frame.
        _world.Step(0.1f);
        Assert.Equal(1, Convert.ToInt32(host.Env["frames"]));
        Assert.Same(host, MainLua.Instance);
    }

    [Fact]
    public void A_reload_into_a_broken_script_reports_it_calls_nothing_and_the_next_good_reload_runs_again()
    {
        var host = Start(Calls.Replace("VERSION", "'one'"));
        _source = "function FirstInit( print('x') end";
        host.Reload();
        Assert.NotNull(host.StartError);
        Assert.Contains("LuaStart:1:", host.StartError!.Message);
        _log.Clear();
        _world.Step(0.1f);
        host.Reload();
        // The broken scripts never ran, so nothing of theirs is called on the way out.
        Assert.DoesNotContain(_log, l => l.Contains("failed", StringComparison.Ordinal));
        _source = Calls.Replace("VERSION", "'three'");
        _log.Clear();
        host.Reload();
        Assert.Null(host.StartError);
        Assert.Contains("FirstInit three", _log);
    }

    [Fact]
    public void A_hundred_reloads_leave_no_environment_delegate_or_native_memory_behind()
    {
        // Each environment holds a megabyte of script data, a shell delegate made from a script
        // function and a per-frame slot: whatever keeps an old environment alive shows.
        const string Heavy = """
            local big = {}
            for i = 1, 20000 do big[i] = string.rep('x', 40) .. i end
            function FirstInit() GameDefine.UIClickSound = function(a, b) return #big end end
            function Update() end
            function DestroyGame() GameDefine.UIClickSound = nil end
            """;
        var host = Start(Heavy);
        for (var i = 0; i < 10; i++) host.Reload();
        var before = Measure();
        var old = ReloadTimes(host, 100);
        var after = Measure();
        Assert.All(old, w => Assert.False(w.IsAlive, "an old environment or its state is still reachable"));
        // A leaked Lua state holds well over a megabyte here; a hundred of them could not hide in these margins.
        Assert.True(after.Managed - before.Managed < 8L << 20, $"managed memory grew {(after.Managed - before.Managed) >> 10} KB");
        Assert.True(after.Resident - before.Resident < 40L << 20, $"resident memory grew {(after.Resident - before.Resident) >> 10} KB");
    }

    // In a method of its own, so no stack slot of the caller keeps the last environment reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> ReloadTimes(MainLua host, int times)
    {
        var old = new List<WeakReference>();
        for (var i = 0; i < times; i++)
        {
            // The environment and the binding's state (what a delegate made from a script function holds).
            old.Add(new WeakReference(host.Env!));
            old.Add(new WeakReference(host.Env!.Runtime));
            host.Reload();
            _world.Step(0.01f);
        }
        return old;
    }

    private static (long Managed, long Resident) Measure()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var managed = GC.GetTotalMemory(true);
        // Resident pages of the process (the Lua heaps are native memory).
        var statm = File.ReadAllText("/proc/self/statm").Split(' ');
        var resident = long.Parse(statm[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        return (managed, resident);
    }
}
