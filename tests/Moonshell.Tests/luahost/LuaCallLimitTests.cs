/*
 * Checks the two limits a LuaEnv can put on scripts: a time limit per call, counted by Watchdog,
 * and a cap on the Lua heap, counted by HeapLimit. Most tests build a limited environment, call a
 * Lua function that misbehaves, look for the error in the captured log and then use the same
 * environment again. The last test goes through MainLua, which takes its time limit from
 * BuildSettings. Log, settings and LuaDic are static, so the constructor and Dispose set them
 * back.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

/// <summary>An endless loop or an unbounded allocation in a script ends the shell's call with a Lua error; the client goes on.</summary>
public class LuaCallLimitTests : IDisposable
{
    private readonly List<string> _log = new();

    public LuaCallLimitTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Log.ResetForTests();
        Log.IsGmShowLog = true;
        MainLua.LuaDic.Clear();
        BuildSettings.Reset();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Log.IsGmShowLog = false;
        MainLua.LuaDic.Clear();
        BuildSettings.Reset();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_log) _log.Add(text);
    }

    /// <summary>
    /// The heap limit is given in megabytes and passed on in bytes, so 64 becomes 67108864.
    /// </summary>
    private static LuaEnv Limited(double seconds = 0.3, long heapMb = 64) =>
        new(new LuaEnvOptions { Sandboxed = true, CallTimeout = TimeSpan.FromSeconds(seconds), HeapLimitBytes = heapMb * 1024 * 1024 });

    /// <summary>
    /// The loops differ in how they might escape an interruption: one catches errors with pcall and
    /// starts again, one spins inside a coroutine, one repeats through tail calls that never grow
    /// the stack, and one allocates on each pass.
    /// </summary>
    public static TheoryData<string> Loops => new()
    {
        "while true do end",
        "while true do pcall(function() while true do end end) end",
        "local co = coroutine.wrap(function() while true do end end) co() while true do end",
        "local function f(n) return f(n + 1) end return f(1)",
        "for i = 1, math.huge do local t = {} end",
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void An_endless_loop_in_a_called_function_is_interrupted_and_the_next_call_runs(string body)
    {
        using var env = Limited();
        env.DoString($"calls = 0 function Loop() {body} end function Count() calls = calls + 1 end");
        var loop = env.GetFunction("Loop")!;
        var count = env.GetFunction("Count")!;
        // Call returns instead of throwing; the failure shows up only in the log and in the
        // counter.
        loop.Call();
        // At least one, because the body that catches the error in pcall may have to be
        // interrupted more than once.
        Assert.True(env.Watchdog!.Interrupted >= 1);
        Assert.Contains(_log, l => l.Contains("lua error in Loop: interrupted: the call ran longer than 0.3 s", StringComparison.Ordinal));
        // Calls on the same environment after the interruption show that the time used up by Loop
        // is not held against them.
        count.Call();
        count.Call();
        Assert.Equal(2L, Convert.ToInt64(env["calls"]));
    }

    [Fact]
    public void A_call_under_its_limit_is_never_interrupted_even_when_calls_add_up_past_it()
    {
        // Each call spins 0.15 s of wall time against a 1.5 s limit (a wide margin on a loaded
        // machine); twelve calls together run well past the limit.
        using var env = Limited(seconds: 1.5);
        env.Expose(typeof(Clock));
        env.DoString("wallclock = Clock.WallClock");
        // The counter goes up only after the spin has finished, so done reaches 12 only if every
        // call ran to its end. Twelve spins of 0.15 s make at least 1.8 s.
        env.DoString("function Work() local deadline = wallclock() + 0.15 while wallclock() < deadline do end done = (done or 0) + 1 end");
        var total = System.Diagnostics.Stopwatch.StartNew();
        var work = env.GetFunction("Work")!;
        for (var i = 0; i < 12; i++) work.Call();
        Assert.True(total.Elapsed.TotalSeconds > 1.5, "the calls together must run past the limit");
        Assert.Equal(12L, Convert.ToInt64(env["done"]));
        Assert.Equal(0, env.Watchdog!.Interrupted);
    }

    /// <summary>The wall clock for scripts that spin for a while.</summary>
    public static class Clock
    {
        /// <summary>
        /// The cast to double keeps the fraction; dividing two long values would give whole seconds
        /// only.
        /// </summary>
        public static double WallClock() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>
    /// These reach the cap in different ways: a growing table, a string that doubles, a single
    /// request of 1.5 GB, and very many small strings.
    /// </summary>
    public static TheoryData<string> Hogs => new()
    {
        "local t = {} for i = 1, math.huge do t[i] = i end",
        "local s = 'x' while true do s = s .. s end",
        "return string.rep('x', 1536 * 1024 * 1024)",
        "local t = {} for i = 1, math.huge do t[i] = tostring(i) .. 'padding padding padding' end",
    };

    [Theory]
    [MemberData(nameof(Hogs))]
    public void An_unbounded_allocation_fails_as_a_Lua_error_at_the_cap(string body)
    {
        // The long time limit leaves the heap cap of 32 MB to stop the script first.
        using var env = Limited(seconds: 20, heapMb: 32);
        env.DoString($"function Hog() {body} end function Small() small = {{ 1, 2, 3 }} end");
        env.GetFunction("Hog")!.Call();
        Assert.True(env.HeapLimit!.Refused >= 1, string.Join("\n", _log));
        Assert.Contains(_log, l => l.Contains("lua error in Hog: not enough memory", StringComparison.Ordinal));
        Assert.True(env.HeapLimit.Used <= env.HeapLimit.Limit);
        // What the failed call held is garbage now; the environment keeps working.
        env.State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        env.GetFunction("Small")!.Call();
        Assert.Equal(3L, env.DoString("return #small")[0]);
        Assert.True(env.HeapLimit.Used < 4 * 1024 * 1024, "held after the collection: " + env.HeapLimit.Used);
    }

    [Fact]
    public void A_script_s_pcall_can_catch_the_heap_error_and_go_on()
    {
        using var env = Limited(heapMb: 16);
        // Asks for 64 MB under a cap of 16 MB. The refused request surfaces as an ordinary Lua
        // error, and the smaller string afterwards still fits.
        env.DoString("ok, message = pcall(string.rep, 'x', 64 * 1024 * 1024) after = #string.rep('y', 1000)");
        Assert.Equal(false, env["ok"]);
        Assert.Equal("not enough memory", env["message"]);
        Assert.Equal(1000L, Convert.ToInt64(env["after"]));
    }

    [Fact]
    public void The_host_s_FirstInit_and_Update_are_interrupted_by_the_settings_limit_and_frames_go_on()
    {
        // Set before the MainLua component is added, so that the environment it creates can pick
        // up the limit of 1 s.
        BuildSettings.Set(LuaEnvOptions.CallTimeoutSetting, 1);
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", """
            frames = 0
            function FirstInit() while true do end end
            function Update() frames = frames + 1 if frames == 2 then while true do end end end
            """);
        var host = new GameObject("MainController").AddComponent<MainLua>();
        Assert.True(host.Env!.Sandboxed);
        host.FirstInit();
        Assert.Contains(_log, l => l.Contains("FirstInit failed interrupted: the call ran longer than 1 s", StringComparison.Ordinal));
        var world = World.Current;
        // The second Update counts its frame and then hangs until it is interrupted. Frames three
        // and four still run, so the count ends at 4.
        for (var i = 0; i < 4; i++) world.Step(0.1f);
        Assert.Equal(4L, Convert.ToInt64(host.Env["frames"]));
        Assert.Contains(_log, l => l.Contains("lua error in Update: interrupted", StringComparison.Ordinal));
        EngineObject.Destroy(host.GameObject);
        world.Step(0.1f);
    }
}
