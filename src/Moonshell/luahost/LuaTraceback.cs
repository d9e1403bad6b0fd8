using KeraLua;

namespace Moonshell;

/// <summary>
/// The message handler of every call from the shell into the scripts: the error message followed by
/// the call chain at the point of the error, as debug.traceback writes it. It runs inside the failing
/// call, before the stack unwinds, so the chain is the script's and not the shell's.
/// </summary>
public static class LuaTraceback
{
    private static readonly KeraLua.LuaFunction HandlerFunction = Handle;

    /// <summary>Pushes the handler; pass its stack index as the message handler of a protected call.</summary>
    public static void Push(KeraLua.Lua state) => state.PushCFunction(HandlerFunction);

    private static int Handle(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        var top = state.GetTop();
        // Any error value as tostring shows it (a table's __tostring included).
        var message = state.ToString(1, true) ?? "";
        state.SetTop(top);
        state.Traceback(state, message, 1);
        return 1;
    }
}
