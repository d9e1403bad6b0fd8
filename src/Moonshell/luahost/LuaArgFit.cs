using KeraLua;
using NLua;

namespace Moonshell;

/// <summary>
/// How well one Lua argument fits a parameter type, for choosing between a method's overloads: an
/// integer fits an integer parameter better than a float one and far better than a string one (which
/// the binding also accepts), an object fits its own class better than a base class, and a base class
/// better than <c>object</c>. A class global (the userdata of an exposed class) fits a <see cref="Type"/>
/// parameter: scripts name types that way. Only the order of the ranks matters; 0 is "does not fit".
/// </summary>
internal static class LuaArgFit
{
    /// <summary>One rank; a class's distance from the parameter's class is taken off within it.</summary>
    private const int Step = 64;

    public const int Exact = 4 * Step;
    public const int Close = 3 * Step;
    public const int Converted = 2 * Step;
    public const int Loose = 1 * Step;

    /// <summary>
    /// The rank of a Lua value of <paramref name="kind"/> (for userdata: <paramref name="value"/>, the
    /// object behind it) for <paramref name="parameter"/>; 0 when this table has no rank for the pair.
    /// </summary>
    public static int Rank(LuaType kind, bool integer, object? value, Type parameter)
    {
        if (parameter.IsByRef) parameter = parameter.GetElementType()!;
        var nullable = Nullable.GetUnderlyingType(parameter);
        if (nullable is not null) parameter = nullable;
        if (parameter == typeof(object)) return Loose;
        switch (kind)
        {
            case LuaType.Nil:
                return !parameter.IsValueType || nullable is not null ? Loose : 0;
            case LuaType.Number:
                if (IsInteger(parameter)) return integer ? Exact : Converted;
                if (IsReal(parameter)) return integer ? Close : Exact;
                return parameter == typeof(string) ? Loose : 0;
            case LuaType.Boolean:
                return parameter == typeof(bool) ? Exact : 0;
            case LuaType.String:
                if (parameter == typeof(string)) return Exact;
                return parameter == typeof(byte[]) || parameter == typeof(char[]) ? Close : 0;
            case LuaType.Function:
                return parameter == typeof(NLua.LuaFunction) || typeof(Delegate).IsAssignableFrom(parameter) ? Exact : 0;
            case LuaType.Table:
                if (parameter == typeof(LuaTable)) return Exact;
                return parameter.IsInterface || parameter.IsClass ? Converted : 0;
            case LuaType.UserData:
                return RankObject(value, parameter);
            default:
                return 0;
        }
    }

    /// <summary>Whether a class global passed for this parameter is handed over as its <see cref="Type"/>.</summary>
    public static bool TakesType(Type parameter) =>
        parameter != typeof(object) && parameter.IsAssignableFrom(typeof(Type));

    private static int RankObject(object? value, Type parameter)
    {
        switch (value)
        {
            case null:
                return parameter == typeof(LuaUserData) ? Exact : 0;
            case ProxyType:
                return TakesType(parameter) || parameter == typeof(ProxyType) ? Exact : 0;
        }
        var type = value.GetType();
        if (type == parameter) return Exact;
        if (!parameter.IsInstanceOfType(value)) return 0;
        if (parameter.IsInterface) return Close - Step / 2;
        var distance = 0;
        for (var t = type; t is not null && t != parameter; t = t.BaseType) distance++;
        return Close - Math.Min(distance, Step - 1);
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(short) || t == typeof(ushort) || t == typeof(byte);

    private static bool IsReal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);
}
