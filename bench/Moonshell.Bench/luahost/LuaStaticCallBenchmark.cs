using BenchmarkDotNet.Attributes;
using KeraLua;

namespace Moonshell.Bench.luahost;

/// <summary>
/// A script calling a static shell method a million times through the binding, against the same
/// loop calling a hand-written VM function.
/// </summary>
public class LuaStaticCallBenchmark
{
    public static class Shell
    {
        public static int Add(int a, int b) => a + b;
    }

    private LuaEnv _env = null!;
    private KeraLua.LuaFunction _handWritten = null!;

    private const int Calls = 1_000_000;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.Expose(typeof(Shell));
        _handWritten = AddNative;
        _env.State.PushCFunction(_handWritten);
        _env.State.SetGlobal("add_native");
        _env.DoString("function via_binding(n) local s = 0 for i = 1, n do s = Shell.Add(s, 1) end return s end " +
                      "function via_native(n) local s = 0 for i = 1, n do s = add_native(s, 1) end return s end", "bench");
    }

    private static int AddNative(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        state.PushInteger(state.ToInteger(1) + state.ToInteger(2));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, Description = "1,000,000 calls of a hand-written VM function")]
    public void HandWritten() => _env.DoString($"via_native({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of a static shell method through the binding")]
    public void ThroughBinding() => _env.DoString($"via_binding({Calls})", "bench");
}
