using System.Globalization;
using NLua;

namespace Moonshell;

/// <summary>Turns what the scripts pass (tables, type proxies) into the arrays and types the shell's operations take.</summary>
internal static class LuaArgs
{
    /// <summary>The table's sequence 1..n as texts; null for no table.</summary>
    public static string[]? Strings(LuaTable? table)
    {
        if (table is null) return null;
        var values = Values(table);
        var result = new string[values.Length];
        for (var i = 0; i < values.Length; i++) result[i] = Convert.ToString(values[i], CultureInfo.InvariantCulture) ?? "";
        return result;
    }

    /// <summary>The table's sequence 1..n as numbers (a value that is not a number reads as NaN); null for no table.</summary>
    public static float[]? Floats(LuaTable? table)
    {
        if (table is null) return null;
        var values = Values(table);
        var result = new float[values.Length];
        for (var i = 0; i < values.Length; i++)
            result[i] = values[i] is double or long or int or float ? Convert.ToSingle(values[i], CultureInfo.InvariantCulture) : float.NaN;
        return result;
    }

    /// <summary>The table's sequence 1..n (up to the first nil).</summary>
    public static object?[] Values(LuaTable table)
    {
        var list = new List<object?>();
        for (long i = 1; ; i++)
        {
            var value = table[i];
            if (value is null) break;
            list.Add(value);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Values for a native call, given one by one or as a single table. Lua has one integer type;
    /// integers that fit go out as 32-bit ints, the type native methods take.
    /// </summary>
    public static object?[]? Expand(object?[]? values)
    {
        if (values is null) return null;
        var list = values is [LuaTable table] ? Values(table) : (object?[])values.Clone();
        for (var i = 0; i < list.Length; i++)
            if (list[i] is long n && n is >= int.MinValue and <= int.MaxValue) list[i] = (int)n;
        return list;
    }
}
