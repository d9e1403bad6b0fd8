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
    public static bool Byte(KeraLua.Lua s, int i, out byte v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? (byte)s.ToInteger(i) : (byte)s.ToNumber(i);
        return true;
    }

    public static bool Int16(KeraLua.Lua s, int i, out short v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? (short)s.ToInteger(i) : (short)s.ToNumber(i);
        return true;
    }

    public static bool UInt16(KeraLua.Lua s, int i, out ushort v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? (ushort)s.ToInteger(i) : (ushort)s.ToNumber(i);
        return true;
    }

    public static bool Int32(KeraLua.Lua s, int i, out int v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? (int)s.ToInteger(i) : (int)s.ToNumber(i);
        return true;
    }

    public static bool UInt32(KeraLua.Lua s, int i, out uint v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? (uint)s.ToInteger(i) : (uint)s.ToNumber(i);
        return true;
    }

    public static bool Int64(KeraLua.Lua s, int i, out long v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? s.ToInteger(i) : (long)s.ToNumber(i);
        return true;
    }

    public static bool UInt64(KeraLua.Lua s, int i, out ulong v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? (ulong)s.ToInteger(i) : (ulong)s.ToNumber(i);
        return true;
    }

    public static bool Single(KeraLua.Lua s, int i, out float v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? s.ToInteger(i) : (float)s.ToNumber(i);
        return true;
    }

    public static bool Double(KeraLua.Lua s, int i, out double v)
    {
        if (s.Type(i) != LuaType.Number) { v = 0; return false; }
        v = s.IsInteger(i) ? s.ToInteger(i) : s.ToNumber(i);
        return true;
    }

    public static bool Boolean(KeraLua.Lua s, int i, out bool v)
    {
        if (s.Type(i) != LuaType.Boolean) { v = false; return false; }
        v = s.ToBoolean(i);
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
