/*
 * Times Lua-to-.NET calls and .NET-to-Lua calls by running the same Lua loops in three runtimes
 * that differ only in their binding options. Setup builds the runtimes through Make, then adds the
 * hand-written and KeraLua functions to the generated one alone, so the loops that use those
 * functions run only there. The loop benchmarks pass N to a named Lua function through DoString,
 * so one figure covers a million operations plus compiling a one-line chunk. The two frame
 * benchmarks instead enter Lua once per script function, through references taken at the end of
 * Setup.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Moonshell.Lua;
using Moonshell.Lua.Native;

namespace Moonshell.Bench.lua;

/// <summary>
/// The binding generated at build time against hand-written VM functions and against its own
/// reflection path, in one run: a million static calls, instance calls and field reads from Lua, and
/// the host's per-frame calls into the scripts against raw VM calls.
/// </summary>
[MemoryDiagnoser]
public class LuaBindingBenchmark
{
    /// <summary>
    /// Goes into the chunk text as plain digits, "static_call(1000000)". With a million operations
    /// per invocation, a result of 50 ms reads as 50 ns per operation, loop overhead included.
    /// </summary>
    private const int N = 1_000_000;

    /// <summary>
    /// Runs once per runtime, so each has its own c and its own n. The first line calls Counter, so
    /// that alias must exist beforehand; names such as add_native and Hand are globals looked up
    /// when a loop runs, so they may be set later. In static_wrapped, F is a private table that no
    /// result of add_native equals, so the error branch is not taken and only the wrapper's cost is
    /// added. In index_floor, plain stays empty, so every read misses and calls __index; the sum is
    /// n.
    /// </summary>
    private const string Loops = """
        c = Counter()
        function static_native(n) local s = 0 for i = 1, n do s = add_native(s, 1) end return s end
        function static_native_field(n) local s = 0 for i = 1, n do s = Hand.Add(s, 1) end return s end
        function static_call(n) local s = 0 for i = 1, n do s = Shell.Add(s, 1) end return s end
        function instance_native(n) for i = 1, n do counter_add_native(c, 1) end return c.Total end
        function instance_call(n) for i = 1, n do c:Add(1) end return c.Total end
        function field_native(n) local s = 0 for i = 1, n do s = s + counter_total_native(c) end return s end
        function field_read(n) local s = 0 for i = 1, n do s = s + c.Total end return s end
        local F, error = {}, error
        local wrapped = function(...) local r, e = add_native(...) if r == F then error(e, 2) end return r end
        function static_wrapped(n) local s = 0 for i = 1, n do s = wrapped(s, 1) end return s end
        local plain = setmetatable({}, { __index = function(o, k) return 1 end })
        function index_floor(n) local s = 0 for i = 1, n do s = s + plain.Total end return s end
        n = 0
        function Update(t, rt, dt) n = n + dt end
        function LateUpdate() n = n + 1 end
        """;

    private LuaRuntime _generated = null!;
    private LuaRuntime _reflected = null!;
    private LuaRuntime _wrappers = null!;
    /// <summary>
    /// These three delegates are held in fields because the VM keeps only a native function
    /// pointer, which does not stop the garbage collector from reclaiming a delegate.
    /// </summary>
    private KeraLua.LuaFunction _keraAdd = null!;
    private KeraLua.LuaFunction _keraCounterAdd = null!;
    private KeraLua.LuaFunction _keraCounterTotal = null!;
    /// <summary>
    /// Running sum kept on the .NET side in place of a counter object. The Kera instance loop
    /// changes this and not c.Total, and it carries over from one invocation to the next.
    /// </summary>
    private int _keraTotal;
    private LuaScriptFunction _update = null!;
    private LuaScriptFunction _late = null!;
    /// <summary>
    /// Registry slots of Update and LateUpdate, valid only in the generated runtime's state.
    /// </summary>
    private int _updateRef;
    private int _lateRef;

    [GlobalSetup]
    public void Setup()
    {
        Moonshell.Engine.Debug.ConsoleEnabled = false;
        _generated = Make(generated: true);
        _reflected = Make(generated: false);
        _wrappers = Make(generated: true, native: false);
        HandWrittenFunctions.Register(_generated);
        // The baseline the figures were measured against: a KeraLua delegate.
        _keraAdd = l =>
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            state.PushInteger(state.ToInteger(1) + state.ToInteger(2));
            return 1;
        };
        // The instance and field baselines of those figures: the same, without the object lookup.
        _keraCounterAdd = l =>
        {
            // Argument 1 is the object c and is ignored; the amount to add is argument 2.
            var state = KeraLua.Lua.FromIntPtr(l);
            _keraTotal += (int)state.ToInteger(2);
            state.PushInteger(_keraTotal);
            return 1;
        };
        _keraCounterTotal = l =>
        {
            KeraLua.Lua.FromIntPtr(l).PushInteger(_keraTotal);
            return 1;
        };
        _generated.State.PushCFunction(_keraAdd);
        _generated.State.SetGlobal("add_kera");
        _generated.State.PushCFunction(_keraCounterAdd);
        _generated.State.SetGlobal("counter_add_kera");
        _generated.State.PushCFunction(_keraCounterTotal);
        _generated.State.SetGlobal("counter_total_kera");
        // Must follow HandWrittenFunctions.Register: the table constructor copies the current
        // value of add_native, which would be nil any earlier. The loops reuse the c that Make's
        // script created in this runtime.
        _generated.DoString("""
            Hand = { Add = add_native }
            function static_kera(n) local s = 0 for i = 1, n do s = add_kera(s, 1) end return s end
            function instance_kera(n) for i = 1, n do counter_add_kera(c, 1) end return c.Total end
            function field_kera(n) local s = 0 for i = 1, n do s = s + counter_total_kera(c) end return s end
            """);

        _update = _generated.GetFunction("Update")!;
        _late = _generated.GetFunction("LateUpdate")!;
        // GetGlobal pushes the function and Ref pops it into the registry, so the stack ends level
        // and the function can later be fetched by integer instead of by name.
        _generated.State.GetGlobal("Update");
        _updateRef = _generated.State.Ref(LuaRegistry.Index);
        _generated.State.GetGlobal("LateUpdate");
        _lateRef = _generated.State.Ref(LuaRegistry.Index);
    }

    private static LuaRuntime Make(bool generated, bool native = true)
    {
        var lua = new LuaRuntime(new LuaRuntimeOptions { Generated = generated, NativeShim = native });
        lua.Expose(typeof(BindingBenchShell));
        lua.Expose(typeof(BindingBenchCounter));
        // Gives the exposed classes the short names the loops use; it has to come after both
        // Expose calls and before Loops, which constructs a Counter as it loads.
        lua.DoString("Shell = BindingBenchShell Counter = BindingBenchCounter");
        lua.DoString(Loops);
        return lua;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _generated.Dispose();
        _reflected.Dispose();
        _wrappers.Dispose();
    }

    [Benchmark(Description = "static: hand-written VM function (function pointer)")]
    public void StaticNative() => _generated.DoString($"static_native({N})");

    /// <summary>
    /// Compared with the plain static loop, this adds one table lookup per iteration, for Add in
    /// Hand.
    /// </summary>
    [Benchmark(Description = "static: hand-written VM function (function pointer) reached as a class's is, Hand.Add(s, 1)")]
    public void StaticNativeField() => _generated.DoString($"static_native_field({N})");

    [Benchmark(Description = "static: hand-written VM function (KeraLua delegate)")]
    public void StaticKera() => _generated.DoString($"static_kera({N})");

    [Benchmark(Description = "static: the hand-written function inside a Lua wrapper like the binding's")]
    public void StaticWrapped() => _generated.DoString($"static_wrapped({N})");

    [Benchmark(Description = "static: Shell.Add(s, 1), generated")]
    public void StaticGenerated() => _generated.DoString($"static_call({N})");

    /// <summary>
    /// Runs the same Lua loop as the generated case, in the runtime made with NativeShim off, so
    /// the difference between the two is that option's effect.
    /// </summary>
    [Benchmark(Description = "static: Shell.Add(s, 1), generated, Lua wrappers instead of the native trampolines")]
    public void StaticWrappers() => _wrappers.DoString($"static_call({N})");

    [Benchmark(Description = "static: Shell.Add(s, 1), reflection path")]
    public void StaticReflected() => _reflected.DoString($"static_call({N})");

    [Benchmark(Description = "instance: hand-written f(c, 1)")]
    public void InstanceNative() => _generated.DoString($"instance_native({N})");

    [Benchmark(Description = "instance: hand-written f(c, 1) (KeraLua delegate, no object lookup)")]
    public void InstanceKera() => _generated.DoString($"instance_kera({N})");

    [Benchmark(Description = "instance: c:Add(1), generated")]
    public void InstanceGenerated() => _generated.DoString($"instance_call({N})");

    [Benchmark(Description = "instance: c:Add(1), generated, Lua wrappers instead of the native trampolines")]
    public void InstanceWrappers() => _wrappers.DoString($"instance_call({N})");

    [Benchmark(Description = "instance: c:Add(1), reflection path")]
    public void InstanceReflected() => _reflected.DoString($"instance_call({N})");

    [Benchmark(Description = "field: hand-written f(c)")]
    public void FieldNative() => _generated.DoString($"field_native({N})");

    [Benchmark(Description = "field: hand-written f(c) (KeraLua delegate, no object lookup)")]
    public void FieldKera() => _generated.DoString($"field_kera({N})");

    [Benchmark(Description = "field: a Lua __index function giving a constant (no .NET call)")]
    public void FieldIndexFloor() => _generated.DoString($"index_floor({N})");

    [Benchmark(Description = "field: c.Total, generated")]
    public void FieldGenerated() => _generated.DoString($"field_read({N})");

    [Benchmark(Description = "field: c.Total, generated, Lua wrappers instead of the native trampolines")]
    public void FieldWrappers() => _wrappers.DoString($"field_read({N})");

    [Benchmark(Description = "field: c.Total, reflection path")]
    public void FieldReflected() => _reflected.DoString($"field_read({N})");

    [Benchmark(Description = "frame: raw VM calls of Update(t, rt, dt) + LateUpdate()", OperationsPerInvoke = 1)]
    public void FrameRaw()
    {
        var l = _generated.Handle;
        // Pushes the function first and its arguments after it, as the VM's calling order
        // requires. The call then takes the function and 3 arguments off the stack and asks for 0
        // results, so a completed frame leaves the stack level.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _updateRef);
        LuaApi.lua_pushnumber(l, 1.0);
        LuaApi.lua_pushnumber(l, 2.0);
        LuaApi.lua_pushnumber(l, 1.0 / 60);
        LuaApi.lua_pcallk(l, 3, 0, 0, IntPtr.Zero, IntPtr.Zero);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _lateRef);
        LuaApi.lua_pcallk(l, 0, 0, 0, IntPtr.Zero, IntPtr.Zero);
    }

    [Benchmark(Description = "frame: the same through the binding's script functions")]
    public void FrameHost()
    {
        // Passes the same values as the raw version, so both do the same script work: Update adds
        // 1/60 to the global n and LateUpdate adds 1, about 1.0167 per frame.
        _update.Call(1.0, 2.0, 1.0 / 60);
        _late.Call();
    }
}
