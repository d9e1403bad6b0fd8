using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.luahost;

/// <summary>
/// A script calling overloaded instance methods a million times: <c>c:Put(1)</c> (Put(int) next to
/// Put(string)), <c>c:Find('a', Shelf)</c> (a class global for a Type parameter), each matched per
/// call by the overload chooser; beside them a method of one overload through the binding alone
/// (what a call cost before the chooser) and, as the baseline, a hand-written VM function.
/// </summary>
[MemoryDiagnoser]
public class LuaOverloadCallBenchmark : LuaLoopBenchmark
{
    public sealed class Shelf
    {
        public int Total;
        public int Put(int by) => Total += by;
        public int Put(string name) => Total += name.Length;
        public int Find(string name) => name.Length;
        public int Find(string name, Type type) => name.Length + type.Name.Length;
        public int Add(int by) => Total += by;
    }

    private int _total;

    private const int Calls = 1_000_000;

    private const string Loops =
        "c = Shelf() " +
        "function put(n) for i = 1, n do c:Put(1) end return c.Total end " +
        "function find(n) local s = 0 for i = 1, n do s = s + c:Find('a', Shelf) end return s end " +
        "function add(n) for i = 1, n do c:Add(1) end return c.Total end " +
        "function via_native(n) local s = 0 for i = 1, n do s = add_native(c, 1) end return s end";

    public LuaOverloadCallBenchmark()
        : base(typeof(Shelf), "add_native", Loops)
    {
    }

    protected override int HandWrittenFunction(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        _total += (int)state.ToInteger(2);
        state.PushInteger(_total);
        return 1;
    }

    [Benchmark(Baseline = true, Description = "1,000,000 calls of a hand-written VM function")]
    public void HandWritten() => _env.DoString($"via_native({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Put(int) beside Put(string), overload chosen per call")]
    public void Overloaded() => _env.DoString($"put({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Find(string, Shelf), the class global taken as a Type")]
    public void ClassAsType() => _env.DoString($"find({Calls})", "bench");

    [Benchmark(Description = "1,000,000 calls of c:Add(int) (one overload) through the binding only")]
    public void SingleThroughBinding() => _bindingOnly.DoString($"add({Calls})", "bench");
}
