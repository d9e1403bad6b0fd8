/*
 * Static methods that mostly hand their argument straight back, so a script sees exactly what the
 * conversion to each parameter type produced.
 */
namespace Moonshell.Lua.Tests.Samples;

/// <summary>Static members of each parameter kind whose conversion rules the scripts rely on.</summary>
public static class Kinds
{
    public static object? Anything = "any";

    public static byte Byte(byte v) => v;

    public static short Short(short v) => v;

    public static ushort UShort(ushort v) => v;

    public static int Int(int v) => v;

    public static uint UInt(uint v) => v;

    public static long Long(long v) => v;

    public static ulong ULong(ulong v) => v;

    public static string? Str(string? v) => v;

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    /// <summary>
    /// Exposes the enum's number: Glad gives 3, Cross gives 4.
    /// </summary>
    public static int MoodValue(Mood m) => (int)m;

    /// <summary>
    /// Mixes two integer widths in one call.
    /// </summary>
    public static string Area(int width, short height) => width + "x" + height;
}
