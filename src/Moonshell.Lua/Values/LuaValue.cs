using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Moonshell.Lua.Native;
using Moonshell.Lua.Objects;
using Moonshell.Lua.Types;

namespace Moonshell.Lua.Values;

/// <summary>
/// Reads of script values as .NET values and pushes of .NET values, as the generated functions and
/// the reflection path both use them. A read gives false when the value does not convert; numbers
/// convert between all numeric types when they fit the type's range (a float to an integer type is
/// cut toward zero, as a .NET cast does).
/// </summary>
public static unsafe class LuaValue
{
    public static bool TryInteger(IntPtr l, int index, long min, long max, out long value)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TypeNumber)
        {
            value = 0;
            return false;
        }
        // One call for the common case: an integer (or a float with an integral value, the same number) says so.
        int exact;
        value = LuaApi.lua_tointegerx(l, index, (IntPtr)(&exact));
        if (exact != 0) return value >= min && value <= max;
        var d = LuaApi.lua_tonumberx(l, index, IntPtr.Zero);
        // The upper test is exclusive: long.MaxValue as a double is 2^63, one past the range.
        if (d >= min && d < max + 1.0)
        {
            value = (long)d;
            return true;
        }
        value = 0;
        return false;
    }

    public static bool TryInt32(IntPtr l, int index, out int value)
    {
        var ok = TryInteger(l, index, int.MinValue, int.MaxValue, out var v);
        value = (int)v;
        return ok;
    }

    public static bool TryInt64(IntPtr l, int index, out long value) => TryInteger(l, index, long.MinValue, long.MaxValue, out value);

    public static bool TryInt16(IntPtr l, int index, out short value)
    {
        var ok = TryInteger(l, index, short.MinValue, short.MaxValue, out var v);
        value = (short)v;
        return ok;
    }

    public static bool TryByte(IntPtr l, int index, out byte value)
    {
        var ok = TryInteger(l, index, byte.MinValue, byte.MaxValue, out var v);
        value = (byte)v;
        return ok;
    }

    public static bool TrySByte(IntPtr l, int index, out sbyte value)
    {
        var ok = TryInteger(l, index, sbyte.MinValue, sbyte.MaxValue, out var v);
        value = (sbyte)v;
        return ok;
    }

    public static bool TryUInt16(IntPtr l, int index, out ushort value)
    {
        var ok = TryInteger(l, index, ushort.MinValue, ushort.MaxValue, out var v);
        value = (ushort)v;
        return ok;
    }

    public static bool TryUInt32(IntPtr l, int index, out uint value)
    {
        var ok = TryInteger(l, index, uint.MinValue, uint.MaxValue, out var v);
        value = (uint)v;
        return ok;
    }

    public static bool TryUInt64(IntPtr l, int index, out ulong value)
    {
        value = 0;
        if (LuaApi.lua_type(l, index) != LuaApi.TypeNumber) return false;
        if (LuaApi.lua_isinteger(l, index) != 0)
        {
            var v = LuaApi.lua_tointegerx(l, index, IntPtr.Zero);
            value = (ulong)v;
            return v >= 0;
        }
        var d = LuaApi.lua_tonumberx(l, index, IntPtr.Zero);
        if (!(d >= 0 && d < 18446744073709551616.0)) return false;
        value = (ulong)d;
        return true;
    }

    public static bool TryChar(IntPtr l, int index, out char value)
    {
        var ok = TryInteger(l, index, char.MinValue, char.MaxValue, out var v);
        value = (char)v;
        return ok;
    }

    public static bool TryDouble(IntPtr l, int index, out double value)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TypeNumber)
        {
            value = 0;
            return false;
        }
        value = LuaApi.lua_tonumberx(l, index, IntPtr.Zero);
        return true;
    }

    public static bool TrySingle(IntPtr l, int index, out float value)
    {
        var ok = TryDouble(l, index, out var d);
        value = (float)d;
        return ok;
    }

    public static bool TryDecimal(IntPtr l, int index, out decimal value)
    {
        value = 0;
        if (!TryDouble(l, index, out var d) || double.IsNaN(d) || Math.Abs(d) > (double)decimal.MaxValue) return false;
        value = (decimal)d;
        return true;
    }

    public static bool TryBoolean(IntPtr l, int index, out bool value)
    {
        var ok = LuaApi.lua_type(l, index) == LuaApi.TypeBoolean;
        value = ok && LuaApi.lua_toboolean(l, index) != 0;
        return ok;
    }

    /// <summary>
    /// A Lua string or nil. A number is not text here: scripts pass numbers as numbers, and a number
    /// for a text parameter is a mistake the call refuses (as the shell's binding always did).
    /// </summary>
    public static bool TryString(IntPtr l, int index, out string? value)
    {
        var type = LuaApi.lua_type(l, index);
        if (type == LuaApi.TypeNil)
        {
            value = null;
            return true;
        }
        if (type != LuaApi.TypeString)
        {
            value = null;
            return false;
        }
        value = ReadString(l, index);
        return true;
    }

    /// <summary>What an assignment to a text member takes: the same as <see cref="TryString"/>.</summary>
    public static bool TryStrictString(IntPtr l, int index, out string? value) => TryString(l, index, out value);

    /// <summary>The text of the value at the index (a string or a number); the bytes are read as UTF-8.</summary>
    public static string ReadString(IntPtr l, int index)
    {
        var p = LuaApi.lua_tolstring(l, index, out var length);
        return p == IntPtr.Zero ? string.Empty : Encoding.UTF8.GetString((byte*)p, checked((int)length));
    }

    public static void PushString(IntPtr l, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        if (value.Length == 0)
        {
            // A buffer of no bytes is a null pointer, which the encoder refuses.
            byte none = 0;
            LuaApi.lua_pushlstring(l, &none, 0);
            return;
        }
        if (value.Length <= 256)
        {
            var buffer = stackalloc byte[value.Length * 3];
            fixed (char* c = value)
            {
                var n = Encoding.UTF8.GetBytes(c, value.Length, buffer, value.Length * 3);
                LuaApi.lua_pushlstring(l, buffer, (nuint)n);
            }
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(value.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* b = rented) LuaApi.lua_pushlstring(l, b, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) LuaApi.lua_pushlstring(l, b, (nuint)bytes.Length);
    }

    /// <summary>The userdata's object when the value at the index is one of this binding's userdata.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryHandle(IntPtr l, int index, out int handle)
    {
        // Two calls: a light userdata has no length, and a string or table of that length no block.
        if (LuaApi.lua_rawlen(l, index) == (ulong)sizeof(ObjectBox))
        {
            var box = (ObjectBox*)LuaApi.lua_touserdata(l, index);
            if (box != null && box->Magic == ObjectBox.Tag)
            {
                handle = box->Handle;
                return true;
            }
        }
        handle = 0;
        return false;
    }

    /// <summary>What a Lua value is, for messages: the Lua type, or the .NET type of an object.</summary>
    public static string Describe(LuaRuntime runtime, IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type == LuaApi.TypeNone) return "no value";
        if (TryHandle(l, index, out var handle) && runtime.Objects.Get(handle) is { } o) return LuaNames.Of(o.GetType());
        if (type == LuaApi.TypeTable && runtime.TryClassTableType(l, index, out var t)) return "class " + LuaNames.Of(t!);
        return TypeName(type);
    }

    /// <summary>Lua's name of a value type ("nil", "table" …).</summary>
    public static string TypeName(int type) =>
        type switch
        {
            LuaApi.TypeNil => "nil",
            LuaApi.TypeBoolean => "boolean",
            LuaApi.TypeNumber => "number",
            LuaApi.TypeString => "string",
            LuaApi.TypeTable => "table",
            LuaApi.TypeFunction => "function",
            LuaApi.TypeThread => "thread",
            _ => "userdata",
        };
}
