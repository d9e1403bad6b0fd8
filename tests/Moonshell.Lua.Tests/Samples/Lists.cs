/*
 * Offers array, list and generic parameters, with results that name the overload or the element
 * type chosen for a script's list.
 */
namespace Moonshell.Lua.Tests.Samples;

/// <summary>Methods that take arrays, which scripts give as lists.</summary>
public class Lists
{
    /// <summary>
    /// Returns -1 for null, so a missing list differs from an empty one.
    /// </summary>
    public static int Count(int[]? values) => values?.Length ?? -1;

    public static string Join(string[] parts) => string.Join("+", parts);

    public static string Describe(double[] values) => "doubles " + values.Length;

    public static string Describe(string text) => "text " + text;

    public int[] Cells { get; set; } = { 1, 2 };

    /// <summary>
    /// Competes with the two-object overload below; the result starts with the inferred T.
    /// </summary>
    public static string First<T>(List<T> items, params string[] notes) => typeof(T).Name + " " + items[0] + " " + notes.Length;

    public static string First(object? a, object? b) => "objects";

    public static string Last<T>(IEnumerable<T> items) => typeof(T).Name + " " + items.Last();

    public static string Echo<T>(T value) => typeof(T).Name + " " + value;

    public static List<string> Words() => new() { "alpha", "beta" };
}
