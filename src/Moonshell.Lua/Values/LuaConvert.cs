using Moonshell.Lua.Native;

namespace Moonshell.Lua.Values;

/// <summary>
/// Script values to .NET values of a type known only at run time: the reflection path's conversions,
/// the same rules the generated functions apply with their static types.
/// </summary>
public static class LuaConvert
{
    /// <summary>
    /// Converts the value at the index to <paramref name="type"/>. <paramref name="strict"/> is what an
    /// assignment takes: a number is not text there.
    /// </summary>
    public static bool TryGet(LuaRuntime runtime, IntPtr l, int index, Type type, bool strict, out object? value)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        var luaType = LuaApi.lua_type(l, index);
        var underlying = Nullable.GetUnderlyingType(type);
        if (luaType == LuaApi.TypeNil && (underlying is not null || !type.IsValueType))
        {
            value = null;
            return true;
        }
        var t = underlying ?? type;
        bool ok;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: ok = LuaValue.TryBoolean(l, index, out var b); value = b; return ok;
            case TypeCode.Int32 when !t.IsEnum: ok = LuaValue.TryInt32(l, index, out var i); value = i; return ok;
            case TypeCode.Int64 when !t.IsEnum: ok = LuaValue.TryInt64(l, index, out var lg); value = lg; return ok;
            case TypeCode.Double: ok = LuaValue.TryDouble(l, index, out var d); value = d; return ok;
            case TypeCode.Single: ok = LuaValue.TrySingle(l, index, out var f); value = f; return ok;
            case TypeCode.Int16 when !t.IsEnum: ok = LuaValue.TryInt16(l, index, out var s); value = s; return ok;
            case TypeCode.Byte when !t.IsEnum: ok = LuaValue.TryByte(l, index, out var by); value = by; return ok;
            case TypeCode.SByte when !t.IsEnum: ok = LuaValue.TrySByte(l, index, out var sb); value = sb; return ok;
            case TypeCode.UInt16 when !t.IsEnum: ok = LuaValue.TryUInt16(l, index, out var us); value = us; return ok;
            case TypeCode.UInt32 when !t.IsEnum: ok = LuaValue.TryUInt32(l, index, out var ui); value = ui; return ok;
            case TypeCode.UInt64 when !t.IsEnum: ok = LuaValue.TryUInt64(l, index, out var ul); value = ul; return ok;
            case TypeCode.Char: ok = LuaValue.TryChar(l, index, out var c); value = c; return ok;
            case TypeCode.Decimal: ok = LuaValue.TryDecimal(l, index, out var m); value = m; return ok;
            case TypeCode.String:
                ok = LuaValue.TryString(l, index, out var ss);
                value = ss;
                return ok;
        }
        if (t.IsEnum)
        {
            // The enum's own values only: a number is not one (luanet.enum makes one from a number).
            value = runtime.ObjectAt(l, index);
            return value is not null && value.GetType() == t;
        }
        // An argument may be given as a list; an assignment takes the array object only.
        if (!strict && t.IsArray && luaType == LuaApi.TypeTable && t.GetArrayRank() == 1) return TryArray(runtime, l, index, t.GetElementType()!, out value);
        if (t == typeof(object))
        {
            value = ToClr(runtime, l, index);
            return luaType is not LuaApi.TypeTable and not LuaApi.TypeFunction || value is not null;
        }
        if (t == typeof(Type))
        {
            ok = runtime.TryType(l, index, out var ty);
            value = ty;
            return ok;
        }
        if (t == typeof(byte[]))
        {
            ok = runtime.TryBytes(l, index, out var bytes);
            value = bytes;
            return ok;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            ok = runtime.TryDelegate(l, index, t, out var del);
            value = del;
            return ok;
        }
        value = runtime.ObjectAt(l, index);
        return value is not null && t.IsInstanceOfType(value);
    }

    /// <summary>A table's sequence 1..#t as an array of the element type; false when an item does not convert (or the table is a class table).</summary>
    public static bool TryArray(LuaRuntime runtime, IntPtr l, int index, Type element, out object? value)
    {
        value = null;
        if (runtime.TryClassTableType(l, index, out _)) return false;
        index = LuaApi.lua_absindex(l, index);
        var length = checked((int)LuaApi.lua_rawlen(l, index));
        var array = Array.CreateInstance(element, length);
        LuaApi.lua_checkstack(l, 1);
        for (var i = 0; i < length; i++)
        {
            LuaApi.lua_rawgeti(l, index, i + 1);
            var ok = TryGet(runtime, l, -1, element, false, out var item);
            LuaApi.Pop(l, 1);
            if (!ok) return false;
            array.SetValue(item, i);
        }
        value = array;
        return true;
    }

    /// <summary>Any script value as the .NET value nearest to it (integers as long, floats as double, tables as null).</summary>
    public static object? ToClr(LuaRuntime runtime, IntPtr l, int index)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeBoolean: return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TypeNumber:
                // Boxed apart: a conditional of long and double would make both a double.
                if (LuaApi.lua_isinteger(l, index) != 0) return LuaApi.lua_tointegerx(l, index, IntPtr.Zero);
                return LuaApi.lua_tonumberx(l, index, IntPtr.Zero);
            case LuaApi.TypeString: return LuaValue.ReadString(l, index);
            case LuaApi.TypeUserData: return runtime.ObjectAt(l, index);
            case LuaApi.TypeTable: return runtime.TryClassTableType(l, index, out var t) ? t : null;
            default: return null;
        }
    }
}
