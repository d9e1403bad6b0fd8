using NLua.Method;

namespace Moonshell;

/// <summary>Chaining helpers shared by the pointer handlers.</summary>
internal static class PointerCallbacks
{
    /// <summary>
    /// The chain without the last occurrence of the action; an empty chain stays empty. The binding
    /// wraps a Lua function in a new delegate each time it crosses over, so a script's callback
    /// matches by the Lua function it wraps, or the script could never remove what it added.
    /// </summary>
    public static T? Remove<T>(T? chain, T? action) where T : Delegate
    {
        if (chain is null || action is null) return chain;
        var single = action.GetInvocationList();
        if (single.Length != 1) return (T?)Delegate.Remove(chain, action);
        var list = chain.GetInvocationList();
        for (var i = list.Length - 1; i >= 0; i--)
            if (Same(list[i], single[0])) return (T?)Delegate.Remove(chain, list[i]);
        return chain;
    }

    private static bool Same(Delegate a, Delegate b)
    {
        if (a.Equals(b)) return true;
        return a.Target is LuaDelegate la && b.Target is LuaDelegate lb && la.Function is not null && la.Function.Equals(lb.Function);
    }
}
