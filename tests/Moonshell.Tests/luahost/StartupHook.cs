using Moonshell.Tests.luahost;

/// <summary>
/// Entry of the child process that runs one risky script (see <see cref="LuaProbeProcess"/>): the
/// runtime calls this before the test assembly's empty entry point when the assembly is named as a
/// startup hook. Outside such a child it does nothing.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var script = Environment.GetEnvironmentVariable(LuaProbeProcess.ScriptVariable);
        if (script is null) return;
        Environment.Exit(LuaProbe.RunChild(script));
    }
}
