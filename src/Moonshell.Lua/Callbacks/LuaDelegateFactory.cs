/*
 * Builds delegates as expression trees that forward each invocation to a LuaCallback.
 * LuaCallbacks.Get calls Create, which fetches or compiles the maker for the delegate type and
 * applies it to one callback. Invoking the result drives Begin, Argument and Run in that order,
 * all working on the same Lua stack.
 */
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
    private static readonly MethodInfo BeginMethod = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Begin))!;
    private static readonly MethodInfo ArgumentMethod = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Argument))!;
    /// <summary>
    /// Run is overloaded, so the parameter types must be given; a lookup by name alone would throw
    /// as ambiguous.
    /// </summary>
    private static readonly MethodInfo RunMethod = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Run), new[] { typeof(int), typeof(int) })!;
    private static readonly MethodInfo RunForResultMethod = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Run), new[] { typeof(int), typeof(int), typeof(Type) })!;
    /// <summary>
    /// Shared by all environments, so a maker takes its callback as a parameter and holds none
    /// itself.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> Makers = new();

    public static Delegate Create(Type delegateType, LuaCallback callback) => Makers.GetOrAdd(delegateType, Compile)(callback);

    // The delegate's body: top = callback.Begin(n); if (top < 0) nothing (or the default result);
    // else callback.Argument(p1) … callback.Argument(pn); callback.Run(top, n[, returnType]).
    private static Func<LuaCallback, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var top = Expression.Variable(typeof(int), "top");
        var count = Expression.Constant(parameters.Length);
        var returnType = invoke.ReturnType;
        var calls = new List<Expression>();
        // Pushed left to right, as lua_pcallk expects; closing Argument over the parameter's
        // static type lets an int take the unboxed branch.
        foreach (var p in parameters) calls.Add(Expression.Call(callback, ArgumentMethod.MakeGenericMethod(p.Type), p));
        if (returnType == typeof(void)) calls.Add(Expression.Call(callback, RunMethod, top, count));
        else calls.Add(Expression.Convert(Expression.Call(callback, RunForResultMethod, top, count, Expression.Constant(returnType, typeof(Type))), returnType));
        // Both branches of the condition must have the return type: a released Func<int, bool>
        // gives false.
        Expression released = returnType == typeof(void) ? Expression.Empty() : Expression.Default(returnType);
        var body = Expression.Block(returnType, new[] { top },
            Expression.Assign(top, Expression.Call(callback, BeginMethod, count)),
            Expression.Condition(Expression.LessThan(top, Expression.Constant(0)), released, Expression.Block(returnType, calls), returnType));
        // The inner lambda closes over the outer one's callback parameter, so each maker call
        // yields a delegate bound to its own callback.
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, callback).Compile();
    }
}
