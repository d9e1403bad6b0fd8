using Moonshell.Lua.Native;

namespace Moonshell.Lua.Values;

/// <summary>
/// How well a script value fits a parameter type, for choosing among overloads: -1 when it does not
/// convert at all, higher is better. An integer fits an integer parameter best, then a float one (a
/// number is never text or an enumeration value); a float fits float/double before an integer type; a Lua string fits string before
/// byte[]; an object fits its own class before a base class, a base class before an interface, and
/// object last; nil fits any class or nullable value alike; a table (not a class table) fits a
/// one-dimensional array, as the array itself. The generated functions and the
/// reflection path rank with this one table, so both reach the same overload.
/// </summary>
public static class LuaFit
{
    public const int None = -1;

    public static int Score(LuaRuntime runtime, IntPtr l, int index, Type parameter)
    {
        if (parameter.IsByRef) parameter = parameter.GetElementType()!;
        var underlying = Nullable.GetUnderlyingType(parameter);
        var nullable = underlying is not null || !parameter.IsValueType;
        var t = underlying ?? parameter;
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeNil:
                return nullable ? 2 : None;
            case LuaApi.TypeBoolean:
                return t == typeof(bool) ? 4 : t == typeof(object) ? 1 : None;
            case LuaApi.TypeNumber:
                return NumberScore(l, index, t);
            case LuaApi.TypeString:
                if (t == typeof(string)) return 4;
                if (t == typeof(byte[])) return 3;
                return t == typeof(object) ? 1 : None;
            case LuaApi.TypeTable:
                if (runtime.TryClassTableType(l, index, out _)) return t == typeof(Type) ? 4 : None;
                // A list of values fits an array (its items are checked when converted).
                return t.IsArray && t.GetArrayRank() == 1 ? 5 : None;
            case LuaApi.TypeFunction:
                return LuaDelegateTypes.Supported(t) ? 4 : t == typeof(Delegate) ? 2 : None;
            case LuaApi.TypeUserData:
                return ObjectScore(runtime, l, index, t);
            default:
                return None;
        }
    }

    private static int NumberScore(IntPtr l, int index, Type t)
    {
        var integer = LuaApi.lua_isinteger(l, index) != 0;
        if (IsIntegerType(t)) return integer ? 4 : 2;
        if (t == typeof(double) || t == typeof(float)) return integer ? 3 : 4;
        if (t == typeof(decimal)) return 3;
        // Numbers are neither text nor enumeration values (the enum's own values stand for those).
        return t == typeof(object) ? 1 : None;
    }

    private static int ObjectScore(LuaRuntime runtime, IntPtr l, int index, Type t)
    {
        if (!LuaValue.TryHandle(l, index, out var handle) || runtime.Objects.Get(handle) is not { } value) return None;
        var own = value.GetType();
        if (own == t) return 6;
        if (!t.IsAssignableFrom(own)) return None;
        if (t == typeof(object)) return 1;
        if (t.IsInterface) return 3;
        // Nearer base classes fit better.
        var depth = 0;
        for (var b = own.BaseType; b is not null && b != t; b = b.BaseType) depth++;
        return depth == 0 ? 5 : 4;
    }

    public static bool IsIntegerType(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char);
}
