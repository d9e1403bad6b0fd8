/*
 * Answers Lua's metamethods for an object of one type. Invoke deals with __tostring and __len
 * itself, passes the others to the type's own operator methods when it was given any, and
 * otherwise tries IComparable for __lt and __le. What none of these can handle ends in an error
 * for the script.
 */
using System.Collections;
using System.Reflection;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// A metamethod of an object's type through reflection: <c>tostring</c>, <c>&lt;</c>
/// and <c>&lt;=</c> (the type's operator or IComparable), the arithmetic operators the type defines,
/// <c>#</c> of arrays and collections. Operands that do not fit are an error, never a crash.
/// </summary>
internal sealed class ReflectedOperator : LuaMember
{
    private readonly Type _type;
    private readonly string _metamethod;
    private readonly ReflectedMethods? _operator;

    public ReflectedOperator(Type type, string metamethod, ReflectedMethods? op)
        : base(Types.LuaNames.Of(type) + "." + metamethod)
    {
        _type = type;
        _metamethod = metamethod;
        _operator = op;
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        switch (_metamethod)
        {
            case "__tostring":
                var text = runtime.ObjectAt(l, 1)?.ToString() ?? "nil";
                LuaApi.lua_settop(l, 0);
                LuaValue.PushString(l, text);
                return 1;
            case "__len":
                var self = runtime.ObjectAt(l, 1);
                LuaApi.lua_settop(l, 0);
                // Anything that is not an ICollection has length 0 rather than raising an error.
                LuaApi.lua_pushinteger(l, self is ICollection c ? c.Count : 0);
                return 1;
            case "__unm":
                // Lua passes the operand of unary minus twice. The copy has to go, because
                // op_UnaryNegation takes one parameter and overload matching rejects leftover
                // arguments.
                LuaApi.lua_settop(l, 1);
                break;
        }
        if (_operator is not null) return _operator.Invoke(runtime, l);
        if (_metamethod is "__lt" or "__le" && runtime.ObjectAt(l, 1) is IComparable a && runtime.ObjectAt(l, 2) is { } b)
        {
            // Types must be identical, not just related, since many CompareTo implementations
            // throw on an object of another type.
            if (b.GetType() != a.GetType()) return LuaCall.Fail(l, "cannot compare " + Types.LuaNames.Of(a.GetType()) + " with " + Types.LuaNames.Of(b.GetType()));
            var order = a.CompareTo(b);
            LuaApi.lua_settop(l, 0);
            // For equal objects order is 0, so __lt gives false and __le true.
            LuaApi.PushBoolean(l, _metamethod == "__lt" ? order < 0 : order <= 0);
            return 1;
        }
        return LuaCall.Fail(l, "cannot compare these values of " + Types.LuaNames.Of(_type));
    }

    /// <summary>The metamethods and the static operator methods they call.</summary>
    public static readonly (string Metamethod, string Method)[] Arithmetic =
    {
        ("__add", "op_Addition"),
        ("__sub", "op_Subtraction"),
        ("__mul", "op_Multiply"),
        ("__div", "op_Division"),
        ("__mod", "op_Modulus"),
        ("__unm", "op_UnaryNegation"),
        ("__lt", "op_LessThan"),
        ("__le", "op_LessThanOrEqual"),
    };

    /// <summary>
    /// FlattenHierarchy adds the public static operators of base classes. There may be several
    /// overloads under one name, such as op_Multiply for two operand orders, or none, which gives
    /// an empty array.
    /// </summary>
    public static MethodInfo[] OperatorMethods(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy).Where(m => m.Name == name).ToArray();
}
