using System.Collections.Concurrent;

namespace Moonshell.Lua.Values;

/// <summary>Which delegate types a Lua function can stand for: concrete ones without ref or out parameters.</summary>
public static class LuaDelegateTypes
{
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool Supported(Type type) => Known.GetOrAdd(type, Check);

    private static bool Check(Type type)
    {
        if (!typeof(Delegate).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate)) return false;
        if (type.ContainsGenericParameters) return false;
        var invoke = type.GetMethod("Invoke");
        return invoke is not null && !invoke.ReturnType.IsByRef && invoke.GetParameters().All(p => !p.ParameterType.IsByRef);
    }
}
