using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Moonshell.Lua.Callbacks;

/// <summary>
/// Makes a delegate of any supported type whose body calls a <see cref="LuaCallback"/>: one compiled
/// maker per delegate type, reused for every script function.
/// </summary>
internal static class LuaDelegateFactory
{
    private static readonly MethodInfo InvokeMethod = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!;
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> Makers = new();

    public static Delegate Create(Type delegateType, LuaCallback callback) => Makers.GetOrAdd(delegateType, Compile)(callback);

    private static Func<LuaCallback, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var arguments = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(callback, InvokeMethod, arguments, Expression.Constant(invoke.ReturnType, typeof(Type)));
        if (invoke.ReturnType != typeof(void)) body = Expression.Convert(body, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, callback).Compile();
    }
}
