namespace Moonshell.Lua.Tests.Samples;

/// <summary>Methods that take arrays, which scripts give as lists.</summary>
public class Lists
{
    public static int Count(int[]? values) => values?.Length ?? -1;

    public static string Join(string[] parts) => string.Join("+", parts);

    public static string Describe(double[] values) => "doubles " + values.Length;

    public static string Describe(string text) => "text " + text;

    public int[] Cells { get; set; } = { 1, 2 };
}
