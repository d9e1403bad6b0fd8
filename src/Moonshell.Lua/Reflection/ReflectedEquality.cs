using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// <c>==</c> of two objects: the type's own <c>==</c> operator where it defines one that takes both
/// operands (two vectors with a NaN component differ, as in .NET), else <c>Equals</c>. Operands of
/// other types compare unequal, never an error: a script may compare anything with <c>==</c>.
/// </summary>
internal sealed class ReflectedEquality : LuaMember
{
    // One compiled call per operator method, shared by every environment: no boxing or argument array per comparison.
    private static readonly ConcurrentDictionary<MethodInfo, Func<object, object, bool>> Compiled = new();
    private static readonly Func<object, object, bool> ObjectEquals = (a, b) => a.Equals(b);

    private readonly (MethodInfo Method, Type Left, Type Right)[] _operators;
    private readonly Func<object, object, bool>?[] _calls;
    private Type? _lastLeft;
    private Type? _lastRight;
    private Func<object, object, bool>? _last;

    public ReflectedEquality(Type type)
        : base(Types.LuaNames.Of(type) + ".op_Equality")
    {
        _operators = ReflectedOperator.OperatorMethods(type, "op_Equality")
            .Where(m => m.ReturnType == typeof(bool) && m.GetParameters().Length == 2)
            .Select(m => (m, m.GetParameters()[0].ParameterType, m.GetParameters()[1].ParameterType))
            .ToArray();
        _calls = new Func<object, object, bool>?[_operators.Length];
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        var a = runtime.ObjectAt(l, 1);
        var b = runtime.ObjectAt(l, 2);
        bool equal;
        try
        {
            equal = a is null || b is null ? Equals(a, b) : Comparison(a.GetType(), b.GetType())(a, b);
        }
        catch (Exception e)
        {
            return LuaCall.Fail(l, e, Name);
        }
        LuaApi.lua_settop(l, 0);
        LuaApi.PushBoolean(l, equal);
        return 1;
    }

    // Scripts compare the same two types again and again: the last pair's comparison is kept.
    private Func<object, object, bool> Comparison(Type left, Type right)
    {
        if (left == _lastLeft && right == _lastRight) return _last!;
        var comparison = ObjectEquals;
        for (var i = 0; i < _operators.Length; i++)
        {
            var (method, parameterLeft, parameterRight) = _operators[i];
            if (!parameterLeft.IsAssignableFrom(left) || !parameterRight.IsAssignableFrom(right)) continue;
            comparison = _calls[i] ??= Compiled.GetOrAdd(method, Compile);
            break;
        }
        (_lastLeft, _lastRight, _last) = (left, right, comparison);
        return comparison;
    }

    private static Func<object, object, bool> Compile(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var a = Expression.Parameter(typeof(object), "a");
        var b = Expression.Parameter(typeof(object), "b");
        var call = Expression.Call(method, Expression.Convert(a, parameters[0].ParameterType), Expression.Convert(b, parameters[1].ParameterType));
        return Expression.Lambda<Func<object, object, bool>>(call, a, b).Compile();
    }
}
