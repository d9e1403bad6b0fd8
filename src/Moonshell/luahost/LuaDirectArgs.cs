using KeraLua;
using NLua;

namespace Moonshell;

/// <summary>
/// Reads one argument of a direct call with the binding's conversion rules: a number only from a Lua
/// number (an integer cast as it is, a float cast with the CLR's cast), a boolean only from a boolean,
/// a string or byte array from a Lua string or nil, an object from nil or a userdata of the binding
/// holding an object of the parameter's type. False means "not this kind": the call then goes
/// through the binding, which matches and reports as it always does.
/// </summary>
internal static class LuaDirectArgs
{
    public static bool Byte(IntPtr l, int i, out byte v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? (byte)LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (byte)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool Int16(IntPtr l, int i, out short v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? (short)LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (short)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool UInt16(IntPtr l, int i, out ushort v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? (ushort)LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (ushort)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool Int32(IntPtr l, int i, out int v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? (int)LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (int)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool UInt32(IntPtr l, int i, out uint v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? (uint)LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (uint)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool Int64(IntPtr l, int i, out long v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (long)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool UInt64(IntPtr l, int i, out ulong v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? (ulong)LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (ulong)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool Single(IntPtr l, int i, out float v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (float)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool Double(IntPtr l, int i, out double v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeNumber) { v = 0; return false; }
        v = LuaNative.lua_isinteger(l, i) != 0 ? LuaNative.lua_tointegerx(l, i, IntPtr.Zero) : (double)LuaNative.lua_tonumberx(l, i, IntPtr.Zero);
        return true;
    }

    public static bool Boolean(IntPtr l, int i, out bool v)
    {
        if (LuaNative.lua_type(l, i) != LuaNative.TypeBoolean) { v = false; return false; }
        v = LuaNative.lua_toboolean(l, i) != 0;
        return true;
    }

    public static bool String(KeraLua.Lua s, int i, out string? v)
    {
        switch (s.Type(i))
        {
            case LuaType.String:
                v = s.ToString(i, false);
                return true;
            case LuaType.Nil:
                v = null;
                return true;
            default:
                v = null;
                return false;
        }
    }

    /// <summary>A Lua string as its bytes (binary-safe), nil, or a byte array the shell gave out.</summary>
    public static bool Bytes(KeraLua.Lua s, ObjectTranslator t, int i, out byte[]? v)
    {
        switch (s.Type(i))
        {
            case LuaType.String:
                v = s.ToBuffer(i, false);
                return true;
            case LuaType.Nil:
                v = null;
                return true;
            case LuaType.UserData when LuaBindingAccess.NetObject!(t, s, i) is byte[] bytes:
                v = bytes;
                return true;
            default:
                v = null;
                return false;
        }
    }

    public static bool Reference<T>(KeraLua.Lua s, ObjectTranslator t, int i, out T? v) where T : class
    {
        switch (s.Type(i))
        {
            case LuaType.Nil:
                v = null;
                return true;
            case LuaType.UserData when LuaBindingAccess.NetObject!(t, s, i) is T value:
                v = value;
                return true;
            default:
                v = null;
                return false;
        }
    }

    /// <summary>A type: nil, a type the shell gave out (<c>luanet.ctype(C)</c>), or a class global as scripts name types.</summary>
    public static bool Type(KeraLua.Lua s, ObjectTranslator t, int i, out System.Type? v)
    {
        switch (s.Type(i))
        {
            case LuaType.Nil:
                v = null;
                return true;
            case LuaType.UserData:
                v = LuaBindingAccess.NetObject!(t, s, i) switch
                {
                    System.Type type => type,
                    ProxyType proxy => proxy.UnderlyingSystemType,
                    _ => null,
                };
                return v is not null;
            default:
                v = null;
                return false;
        }
    }

    /// <summary>The object an instance method runs on (at 1): never nil, of the method's class.</summary>
    public static bool Self<T>(KeraLua.Lua s, ObjectTranslator t, out T? v) where T : class
    {
        if (s.Type(1) == LuaType.UserData && LuaBindingAccess.NetObject!(t, s, 1) is T value)
        {
            v = value;
            return true;
        }
        v = null;
        return false;
    }

    /// <summary>Structs and enumeration values cross as userdata copies.</summary>
    public static bool Value<T>(KeraLua.Lua s, ObjectTranslator t, int i, out T v) where T : struct
    {
        if (s.Type(i) == LuaType.UserData && LuaBindingAccess.NetObject!(t, s, i) is T value)
        {
            v = value;
            return true;
        }
        v = default;
        return false;
    }

    public static int PushString(KeraLua.Lua s, string? value)
    {
        if (value is null) s.PushNil();
        else s.PushString(value);
        return 1;
    }
}
