using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Two environments exposing the same types and running the same set-up script, one calling the
/// generated VM functions of the exposed types (see LuaTestExposure) and one with every member on the
/// binding's reflection path, so every case can run in both and be compared. The set-up
/// script defines the Lua function <c>outcome(f)</c> that turns one expression's result into text.
/// </summary>
public abstract class DirectModeTests : IDisposable
{
    protected readonly LuaEnv _direct;
    protected readonly LuaEnv _binding;

    /// <param name="prepare">Runs on each environment before the set-up script (globals it reads).</param>
    protected DirectModeTests(Type[] exposed, string setup, Action<LuaEnv>? prepare = null)
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _direct = new LuaEnv(new LuaEnvOptions { Generated = true });
        _binding = new LuaEnv(new LuaEnvOptions { Generated = false });
        foreach (var env in new[] { _direct, _binding })
        {
            foreach (var type in exposed) env.Expose(type);
            prepare?.Invoke(env);
            env.DoString(setup, "test");
        }
    }

    public virtual void Dispose()
    {
        _direct.Dispose();
        _binding.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string Outcome(LuaEnv env, string expression)
    {
        env.DoString($"result = outcome(function() return {expression} end)", "test");
        return (string)env["result"]!;
    }
}
