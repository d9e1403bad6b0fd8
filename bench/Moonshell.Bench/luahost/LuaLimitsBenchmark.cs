using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.luahost;

/// <summary>
/// What the game's limits cost the scripts: the same allocation-heavy and call-heavy Lua loops in an
/// environment without limits and in one with the heap cap (every VM allocation counted by the
/// wrapped allocator) and the call watchdog (a clock look every 10,000 instructions), as the game runs.
/// </summary>
[MemoryDiagnoser]
public class LuaLimitsBenchmark
{
    private const string Loops = """
        function Tables(n) local keep = {} for i = 1, n do keep[i % 64 + 1] = { i, tostring(i) } end return #keep end
        function Arith(n) local s = 0 for i = 1, n do s = s + (i % 7) * 3 end return s end
        function Frame() end
        """;

    private LuaEnv _plain = null!;
    private LuaEnv _limited = null!;
    private LuaFunctionRef _plainFrame = null!;
    private LuaFunctionRef _limitedFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaEnv(new LuaEnvOptions());
        _limited = new LuaEnv(new LuaEnvOptions
        {
            Sandboxed = true,
            CallTimeout = TimeSpan.FromSeconds(LuaEnvOptions.DefaultCallTimeoutSeconds),
            HeapLimitBytes = LuaEnvOptions.DefaultHeapLimitMb * 1024L * 1024,
        });
        _plain.DoString(Loops, "bench");
        _limited.DoString(Loops, "bench");
        _plainFrame = _plain.GetFunction("Frame")!;
        _limitedFrame = _limited.GetFunction("Frame")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _limited.Dispose();
    }

    [Benchmark(Baseline = true, Description = "100,000 small tables, no limits")]
    public void TablesPlain() => _plain.DoString("Tables(100000)", "bench");

    [Benchmark(Description = "100,000 small tables, heap cap and watchdog")]
    public void TablesLimited() => _limited.DoString("Tables(100000)", "bench");

    [Benchmark(Description = "10,000,000 arithmetic steps, no limits")]
    public void ArithPlain() => _plain.DoString("Arith(10000000)", "bench");

    [Benchmark(Description = "10,000,000 arithmetic steps, heap cap and watchdog")]
    public void ArithLimited() => _limited.DoString("Arith(10000000)", "bench");

    [Benchmark(OperationsPerInvoke = 1000, Description = "an empty per-frame call, no limits")]
    public void FramePlain()
    {
        for (var i = 0; i < 1000; i++) _plainFrame.Call();
    }

    [Benchmark(OperationsPerInvoke = 1000, Description = "an empty per-frame call, watchdog scope")]
    public void FrameLimited()
    {
        for (var i = 0; i < 1000; i++) _limitedFrame.Call();
    }
}
