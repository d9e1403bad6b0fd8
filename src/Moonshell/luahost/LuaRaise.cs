using KeraLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Raises the errors of the shell's VM functions from Lua code instead of from .NET. A Lua error
/// unwinds the native stack straight to the script's pcall; when .NET frames lie in between (a
/// function that calls the VM's error itself) the runtime's record of its frames is left pointing
/// into dead stack until the outer call returns, and the next .NET exception thrown in that window
/// can end the process. So the shell's functions report a failure as two results, a private marker
/// and the error value, and a small Lua wrapper around each raises it.
/// </summary>
internal sealed class LuaRaise
{
    private const string Chunk = """
        local fail, error = {}, error
        local function check(...)
          local r, e = ...
          if r == fail then error(e, 0) end
          return ...
        end
        -- Shorter forms for functions that give exactly one result or none.
        local function check1(r, e)
          if r == fail then error(e, 0) end
          return r
        end
        local function check0(r, e)
          if r == fail then error(e, 0) end
        end
        local function wrap(f, results)
          if results == 1 then return function(...) return check1(f(...)) end end
          if results == 0 then return function(...) return check0(f(...)) end end
          return function(...) return check(f(...)) end
        end
        return fail, wrap, check
        """;

    private readonly int _failRef;
    private readonly int _wrapRef;
    private readonly int _checkRef;

    private LuaRaise(int failRef, int wrapRef, int checkRef)
    {
        _failRef = failRef;
        _wrapRef = wrapRef;
        _checkRef = checkRef;
    }

    public static LuaRaise? Install(KeraLua.Lua state)
    {
        var top = state.GetTop();
        if (state.LoadString(Chunk, "=shell") != LuaStatus.OK || state.PCall(0, 3, 0) != LuaStatus.OK)
        {
            EngineDebug.LogWarning("the shell's error wrapper could not be made: " + state.ToString(-1, false));
            state.SetTop(top);
            return null;
        }
        var check = state.Ref(LuaRegistry.Index);
        var wrap = state.Ref(LuaRegistry.Index);
        var fail = state.Ref(LuaRegistry.Index);
        return new LuaRaise(fail, wrap, check);
    }

    /// <summary>
    /// Pushes the wrapper ("check(f(...))") of a VM function; the delegate must stay alive. With
    /// <paramref name="results"/> 0 or 1 the function gives exactly that many results when it succeeds.
    /// </summary>
    public void PushWrapped(KeraLua.Lua state, KeraLua.LuaFunction function, int results = -1)
    {
        state.RawGetInteger(LuaRegistry.Index, _wrapRef);
        state.PushCFunction(function);
        state.PushInteger(results);
        state.Call(2, 1);
    }

    /// <summary>Pushes the marker a failure's first result is (Lua code that raises failures itself compares with it).</summary>
    public void PushFailMarker(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _failRef);

    /// <summary>Pushes "check", which raises a failure and passes anything else on.</summary>
    public void PushCheck(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _checkRef);

    /// <summary>
    /// Turns the error value on top into the failure results; the function returns what this gives.
    /// The binding's script exceptions get the position of the script's call (two levels up: the
    /// wrapper sits between) instead of the wrapper's; <paramref name="level"/> says how far up the
    /// script is for functions that sit deeper.
    /// </summary>
    public int Fail(KeraLua.Lua state, NLua.ObjectTranslator translator, int level = 2)
    {
        if (LuaBindingAccess.IsScriptException(translator, state, -1) &&
            LuaBindingAccess.NetObject!(translator, state, -1) is { } exception)
        {
            state.Where(level);
            LuaBindingAccess.SourceField?.SetValue(exception, state.ToString(-1, false) ?? "");
            state.Pop(1);
        }
        state.RawGetInteger(LuaRegistry.Index, _failRef);
        state.Insert(-2);
        return 2;
    }
}
