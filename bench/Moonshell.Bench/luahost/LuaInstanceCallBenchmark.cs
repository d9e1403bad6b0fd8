using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.luahost;

/// <summary>
/// A script calling an instance method of a shell object a million times (<c>obj:Add(1)</c>): as the
/// environment makes it (a direct VM function from the type's method cache), through the binding's
/// reflection alone (direct calls off), and, as the baseline, the same loop calling a hand-written
/// VM function with the object as its first argument. A field read in the loop shows that reads keep
/// their cost.
/// </summary>
[MemoryDiagnoser]
public class LuaInstanceCallBenchmark : LuaLoopBenchmark
{
    public sealed class Counter
    {
        public int Total;
        public int Add(int by) => Total += by;
        public double Scale(double v, float by) => v * by;
    }

    private int _total;

    private const int Calls = 1_000_000;

    private const string Loops =
        "c = Counter() " +
        "function via_object(n) for i = 1, n do c:Add(1) end return c.Total end " +
        "function via_object_cached(n) local add = c.Add for i = 1, n do add(c, 1) end return c.Total end " +
        "function via_object_mixed(n) local s = 0 for i = 1, n do s = c:Scale(s, 0.5) + c.Total end return s end " +
        "function via_native(n) local s = 0 for i = 1, n do s = add_native(c, 1) end return s end";

    public LuaInstanceCallBenchmark()
        : base(typeof(Counter), "add_native", Loops)
    {
    }

    // What a hand-written binding of Add would do without the object lookup: add to a number it keeps.
    protected override int HandWrittenFunction(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        _total += (int)state.ToInteger(2);
        state.PushInteger(_total);
        return 1;
    }

    [Benchmark(Baseline = true, Description = "1,000,000 calls of a hand-written VM function")]
    public void HandWritten() => _env.DoString($"via_native({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Add(int), direct")]
    public void Direct() => _env.DoString($"via_object({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Add(int), direct, the function kept in a local")]
    public void DirectCached() => _env.DoString($"via_object_cached({Calls})", "bench");

    [Benchmark(Description = "1,000,000 × (c:Scale(double, float) + c.Total), direct")]
    public void DirectMixed() => _env.DoString($"via_object_mixed({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Add(int) through the binding only")]
    public void ThroughBinding() => _bindingOnly.DoString($"via_object({Calls})", "bench");

    [Benchmark(Description = "1,000,000 × (c:Scale + c.Total) through the binding only")]
    public void ThroughBindingMixed() => _bindingOnly.DoString($"via_object_mixed({Calls})", "bench");
}
