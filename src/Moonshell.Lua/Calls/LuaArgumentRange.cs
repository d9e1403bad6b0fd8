using System.Globalization;
using System.Reflection;
using Moonshell.Lua.Native;
using Moonshell.Lua.Types;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Calls;

/// <summary>
/// Why a call fit no overload when the reason is a number outside an integer parameter's range
/// (<c>Int(2^31)</c>, <c>Byte(300)</c>, <c>UShort(-2)</c>, <c>Int(0/0)</c>): such a number is refused,
/// never wrapped, and the error says which argument and why. Asked only when a call has failed.
/// </summary>
internal static class LuaArgumentRange
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    /// <summary>"argument 1: 2147483648 is outside the range of Int32", or null when no argument is out of its range.</summary>
    public static string? Reason(IntPtr l, string member)
    {
        try
        {
            var dot = member.LastIndexOf('.');
            if (dot <= 0) return null;
            var typeName = member[..dot];
            var name = member[(dot + 1)..];
            var arguments = LuaApi.lua_gettop(l);
            foreach (var type in LuaRuntime.From(l).ClassTypes)
            {
                if (LuaNames.Of(type) != typeName) continue;
                MethodBase[] candidates = name == typeName ? type.GetConstructors() : type.GetMethods(Members).Where(m => m.Name == name).ToArray();
                foreach (var candidate in candidates)
                {
                    var parameters = candidate.GetParameters();
                    var first = candidate.IsStatic || candidate.IsConstructor ? 1 : 2;
                    if (arguments - first + 1 != parameters.Length) continue;
                    for (var i = 0; i < parameters.Length; i++)
                        if (OutOfRange(l, first + i, parameters[i].ParameterType) is { } text)
                            return "argument " + (i + 1) + ": " + text;
                }
            }
        }
        catch (Exception)
        {
            // Only a better message was at stake.
        }
        return null;
    }

    private static string? OutOfRange(IntPtr l, int index, Type parameter)
    {
        if (parameter.IsByRef) parameter = parameter.GetElementType()!;
        parameter = Nullable.GetUnderlyingType(parameter) ?? parameter;
        if (parameter.IsEnum || !LuaFit.IsIntegerType(parameter) || LuaApi.lua_type(l, index) != LuaApi.TypeNumber) return null;
        if (LuaConvert.TryGet(LuaRuntime.From(l), l, index, parameter, false, out _)) return null;
        return NumberText(l, index) + " is outside the range of " + parameter.Name;
    }

    private static string NumberText(IntPtr l, int index)
    {
        if (LuaApi.lua_isinteger(l, index) != 0) return LuaApi.lua_tointegerx(l, index, IntPtr.Zero).ToString(CultureInfo.InvariantCulture);
        var d = LuaApi.lua_tonumberx(l, index, IntPtr.Zero);
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        return Math.Abs(d) < 1e17 && d == Math.Floor(d) ? d.ToString("F0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
    }
}
