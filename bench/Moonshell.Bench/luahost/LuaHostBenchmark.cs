/*
 * Runs the same two Lua functions through a MainLua component stepped by a World and directly on a
 * KeraLua state, and also steps a world without a script. Each benchmark gets the setup that names
 * it as target, so EmptyFrame never builds the scripted world or the raw state. Both setups step
 * once, which keeps first-frame work out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Bench.luahost;

/// <summary>
/// What the Lua host costs per frame ("Update" and "LateUpdate" into the scripts) against calling the
/// same two Lua functions straight through the VM's stack.
/// </summary>
[MemoryDiagnoser]
public class LuaHostBenchmark
{
    private World _world = null!;
    private World _emptyWorld = null!;
    private KeraLua.Lua _raw = null!;
    private int _updateRef;
    private int _lateRef;

    private const string Script = """
        n = 0
        function Update(t, rt, dt) n = n + dt end
        function LateUpdate() n = n + 1 end
        """;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _emptyWorld = World.Reset(new ManualClock());
        Moonshell.Engine.Debug.ConsoleEnabled = false;
        new GameObject("MainController");
        _emptyWorld.Step(1f / 60f);
    }

    [GlobalSetup(Targets = new[] { nameof(RawCalls), nameof(HostFrame) })]
    public void Setup()
    {
        _world = World.Reset(new ManualClock());
        Moonshell.Engine.Debug.ConsoleEnabled = false;
        MainLua.LuaDic.Clear();
        // Filled before the component is added, so the script is there whenever MainLua looks for
        // it.
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", Script);
        new GameObject("MainController").AddComponent<MainLua>();
        _world.Step(1f / 60f);

        _raw = new KeraLua.Lua();
        _raw.DoString(Script);
        _raw.GetGlobal("Update");
        // Ref pops the function that GetGlobal pushed and keeps it in the registry, so RawCalls
        // can fetch it by number instead of by name.
        _updateRef = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("LateUpdate");
        _lateRef = _raw.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// After EmptyFrame both _world and _raw are still null, hence the fallback and the null check.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        (_world ?? _emptyWorld).Shutdown();
        _raw?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw VM calls of Update(t, rt, dt) + LateUpdate()")]
    public void RawCalls()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _updateRef);
        _raw.PushNumber(1.0);
        _raw.PushNumber(2.0);
        _raw.PushNumber(1.0 / 60);
        // Three arguments, no results, no message handler: a successful call leaves the stack
        // level for the next one.
        _raw.PCall(3, 0, 0);
        _raw.RawGetInteger(LuaRegistry.Index, _lateRef);
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(Description = "one frame of the host (Update + LateUpdate into Lua)")]
    public void HostFrame() => _world.Step(1f / 60f);

    [Benchmark(Description = "one frame of an empty world (what the frame costs without the host)")]
    public void EmptyFrame() => _emptyWorld.Step(1f / 60f);
}
