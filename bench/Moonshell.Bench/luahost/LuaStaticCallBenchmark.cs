using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.luahost;

/// <summary>
/// A script calling a static shell method a million times: as the environment makes it (a direct VM
/// function), through the binding's reflection alone (direct calls off), and, as the baseline, the
/// same loop calling a hand-written VM function.
/// </summary>
[MemoryDiagnoser]
public class LuaStaticCallBenchmark : LuaLoopBenchmark
{
    public static class Shell
    {
        public static int Add(int a, int b) => a + b;
        public static double Scale(double v, float by) => v * by;
        public static int Length(string? s) => s?.Length ?? -1;
    }


    private const int Calls = 1_000_000;

    private const string Loops =
        "function via_class(n) local s = 0 for i = 1, n do s = Shell.Add(s, 1) end return s end " +
        "function via_class_mixed(n) local s = 0 for i = 1, n do s = Shell.Scale(s, 0.5) + Shell.Length('abc') end return s end " +
        "function via_native(n) local s = 0 for i = 1, n do s = add_native(s, 1) end return s end";

    public LuaStaticCallBenchmark()
        : base(typeof(Shell), "add_native", Loops)
    {
    }

    protected override int HandWrittenFunction(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        state.PushInteger(state.ToInteger(1) + state.ToInteger(2));
        return 1;
    }

    [Benchmark(Baseline = true, Description = "1,000,000 calls of a hand-written VM function")]
    public void HandWritten() => _env.DoString($"via_native({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of Shell.Add(int, int), direct")]
    public void Direct() => _env.DoString($"via_class({Calls})", "bench");

    [Benchmark(Description = "1,000,000 × (Scale(double, float) + Length(string)), direct")]
    public void DirectMixed() => _env.DoString($"via_class_mixed({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of Shell.Add(int, int) through the binding only")]
    public void ThroughBinding() => _bindingOnly.DoString($"via_class({Calls})", "bench");

    [Benchmark(Description = "1,000,000 × (Scale + Length) through the binding only")]
    public void ThroughBindingMixed() => _bindingOnly.DoString($"via_class_mixed({Calls})", "bench");
}
