using KeraLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// The scripts' <c>print</c>: one line of the shell's log per call (<see cref="Log.Debug(string, object[])"/>,
/// so the console and, while logging is on, the day's file), the arguments turned to text with
/// <c>tostring</c> and joined by tabs as Lua's own print does.
/// </summary>
internal static class LuaPrint
{
    private const string Chunk = """
        local sink, tostring, pack, concat = ...
        return function(...)
          local parts = pack(...)
          for i = 1, parts.n do parts[i] = tostring(parts[i]) end
          sink(concat(parts, '\t', 1, parts.n))
        end
        """;

    /// <summary>Replaces the global print; the returned function must stay alive with the environment.</summary>
    public static KeraLua.LuaFunction? Install(KeraLua.Lua state)
    {
        KeraLua.LuaFunction sink = Write;
        var top = state.GetTop();
        if (state.LoadString(Chunk, "=print") != LuaStatus.OK)
        {
            state.SetTop(top);
            return null;
        }
        state.PushCFunction(sink);
        state.GetGlobal("tostring");
        state.GetGlobal("table");
        state.GetField(-1, "pack");
        state.Remove(-2);
        state.GetGlobal("table");
        state.GetField(-1, "concat");
        state.Remove(-2);
        if (state.PCall(4, 1, 0) != LuaStatus.OK)
        {
            EngineDebug.LogWarning("print could not be routed to the log: " + state.ToString(-1, false));
            state.SetTop(top);
            return null;
        }
        state.SetGlobal("print");
        state.SetTop(top);
        return sink;
    }

    private static int Write(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        var line = state.ToString(1, false) ?? "";
        try
        {
            Log.Debug(line, Array.Empty<object?>());
        }
        catch (Exception)
        {
            // A failing log listener must not take the script down with it.
        }
        return 0;
    }
}
