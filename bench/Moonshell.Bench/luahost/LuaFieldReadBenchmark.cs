using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.luahost;

/// <summary>
/// A script reading a field and a property of a shell object a million times (<c>c.Total</c>,
/// <c>c.Label</c>): as the environment makes it (a direct getter in the type's index), through the
/// binding's reflection alone (direct calls off), and, as the baseline, the same loop calling a
/// hand-written VM function that takes the object and gives the number. The method call
/// <c>c:Add(1)</c> shows what the field index costs method lookups.
/// </summary>
[MemoryDiagnoser]
public class LuaFieldReadBenchmark : LuaLoopBenchmark
{
    public sealed class Counter
    {
        public int Total = 1;
        public string Label { get; set; } = "counter";
        public int Add(int by) => Total += by;
    }

    private readonly Counter _counter = new();

    private const int Reads = 1_000_000;

    private const string Loops =
        "c = Counter() " +
        "function via_field(n) local s = 0 for i = 1, n do s = s + c.Total end return s end " +
        "function via_property(n) local s for i = 1, n do s = c.Label end return s end " +
        "function via_method(n) for i = 1, n do c:Add(1) end return c.Total end " +
        "function via_native(n) local s = 0 for i = 1, n do s = s + total_native(c) end return s end";

    public LuaFieldReadBenchmark()
        : base(typeof(Counter), "total_native", Loops)
    {
    }

    // What a hand-written getter would do without the object lookup: give a number it keeps.
    protected override int HandWrittenFunction(IntPtr l)
    {
        KeraLua.Lua.FromIntPtr(l).PushInteger(_counter.Total);
        return 1;
    }

    [Benchmark(Baseline = true, Description = "1,000,000 calls of a hand-written VM function f(c)")]
    public void HandWritten() => _env.DoString($"via_native({Reads})", "bench");

    [Benchmark(Description = "1,000,000 reads of c.Total (int field), direct")]
    public void DirectField() => _env.DoString($"via_field({Reads})", "bench");

    [Benchmark(Description = "1,000,000 reads of c.Label (string property), direct")]
    public void DirectProperty() => _env.DoString($"via_property({Reads})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Add(int), direct")]
    public void DirectMethod() => _env.DoString($"via_method({Reads})", "bench");

    [Benchmark(Description = "1,000,000 reads of c.Total through the binding only")]
    public void BindingField() => _bindingOnly.DoString($"via_field({Reads})", "bench");

    [Benchmark(Description = "1,000,000 reads of c.Label through the binding only")]
    public void BindingProperty() => _bindingOnly.DoString($"via_property({Reads})", "bench");
}
