/*
 * Gives the Lua binding one class with fields, properties, an event, overloads, optional, ref, out
 * and params arguments, a generic method and delegates. Most methods return a value that shows
 * which overload ran or how the arguments arrived. Made and Kept are static, so they carry over
 * from one runtime to the next.
 */
namespace Moonshell.Lua.Tests.Samples;

/// <summary>A sample class with one member of each kind the binding handles.</summary>
public class Counter
{
    public static Counter Shared { get; } = new();

    public static int Made;

    public int Total;

    public readonly int Fixed = 7;

    public Counter()
    {
        Made++;
    }

    /// <summary>
    /// Chains to the parameterless constructor, so Made rises once per object on either path.
    /// </summary>
    public Counter(int start)
        : this()
    {
        Total = start;
    }

    public string? Label { get; set; } = "counter";

    public int Strict
    {
        get => Total;
        set => throw new InvalidOperationException("strict refuses " + value);
    }

    public int[] Items { get; } = { 10, 20, 30 };

    public List<string> Names { get; } = new() { "a", "b" };

    public Func<int, int> Doubler { get; } = x => x * 2;

    public Mood Mood { get; set; } = Mood.Calm;

    public event Action<int>? Changed;

    public int Add(int by)
    {
        Total += by;
        // Raised after Total changes, so handlers receive the new total.
        Changed?.Invoke(Total);
        return Total;
    }

    public double Scale(double v, float by) => v * by;

    public string Put(int n) => "int " + n;

    public string Put(string s) => "string " + s;

    public string Put(double d) => "double " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Ask(string q, int times = 1, bool loud = false) => q + ":" + times + ":" + loud;

    public static bool TryHalf(int n, out int half)
    {
        // Division truncates toward zero: 7 sets half to 3 and returns false.
        half = n / 2;
        return n % 2 == 0;
    }

    public static int Sum(params int[] values) => values.Sum();

    public static int Bump(ref int x)
    {
        // The caller's variable changes too: 4 becomes 5 and the result is 50.
        x++;
        return x * 10;
    }

    /// <summary>
    /// -1 marks null, keeping it apart from an empty string's 0.
    /// </summary>
    public static int Length(string? s) => s?.Length ?? -1;

    public static string Describe(object? o) => o?.GetType().Name ?? "null";

    public static string Kind(Shelf s) => "shelf";

    public static string Kind(Book b) => "book";

    public static T Echo<T>(T value) => value;

    public static string TypeName(Type? t) => t?.Name ?? "none";

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static Action? Kept;

    public static void Keep(Action a) => Kept = a;
}
