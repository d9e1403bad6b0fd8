using BenchmarkDotNet.Attributes;

namespace Moonshell.Bench.luahost;

/// <summary>
/// Two environments loaded with the same Lua loops, one with the direct paths and one with the
/// binding's reflection alone, each with a hand-written VM function registered as the baseline.
/// </summary>
public abstract class LuaLoopBenchmark
{
    private readonly Type _exposed;
    private readonly string _nativeName;
    private readonly string _loops;
    private KeraLua.LuaFunction _handWritten = null!;

    protected LuaEnv _env = null!;
    protected LuaEnv _bindingOnly = null!;

    protected LuaLoopBenchmark(Type exposed, string nativeName, string loops)
    {
        _exposed = exposed;
        _nativeName = nativeName;
        _loops = loops;
    }

    /// <summary>The baseline: what a hand-written VM function for the loop's work does.</summary>
    protected abstract int HandWrittenFunction(IntPtr l);

    [GlobalSetup]
    public void Setup()
    {
        _handWritten = HandWrittenFunction;
        _env = Make(directCalls: true);
        _bindingOnly = Make(directCalls: false);
    }

    private LuaEnv Make(bool directCalls)
    {
        var env = new LuaEnv(directCalls);
        env.Expose(_exposed);
        env.State.PushCFunction(_handWritten);
        env.State.SetGlobal(_nativeName);
        env.DoString(_loops, "bench");
        return env;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _bindingOnly.Dispose();
    }
}
