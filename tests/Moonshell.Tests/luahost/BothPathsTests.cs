using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Two environments exposing the same types and running the same set-up script, one calling the
/// generated VM functions of the exposed types (see LuaTestExposure) and one with every member on the
/// binding's reflection path, so every case can run in both and be compared. The set-up
/// script defines the Lua function <c>outcome(f)</c> that turns one expression's result into text.
/// </summary>
public abstract class BothPathsTests : IDisposable
{
    protected readonly LuaEnv _generated;
    protected readonly LuaEnv _reflected;

    /// <param name="prepare">Runs on each environment before the set-up script (globals it reads).</param>
    protected BothPathsTests(Type[] exposed, string setup, Action<LuaEnv>? prepare = null)
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _generated = new LuaEnv(new LuaEnvOptions { Generated = true });
        _reflected = new LuaEnv(new LuaEnvOptions { Generated = false });
        foreach (var env in new[] { _generated, _reflected })
        {
            foreach (var type in exposed) env.Expose(type);
            prepare?.Invoke(env);
            env.DoString(setup, "test");
        }
    }

    public virtual void Dispose()
    {
        _generated.Dispose();
        _reflected.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string Outcome(LuaEnv env, string expression)
    {
        env.DoString($"result = outcome(function() return {expression} end)", "test");
        return (string)env["result"]!;
    }
}
