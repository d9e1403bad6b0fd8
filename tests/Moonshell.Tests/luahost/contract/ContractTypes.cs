/*
 * Supplies the members that the contract rows exercise from Lua: Counter carries nearly all of
 * them, Mood is its enum, and Grumpy throws when turned into text. ContractRows exposes the types
 * in All and makes a Counter of size 3 for each row. Rows compare exact text, so a changed result,
 * type name or exception message here breaks them.
 */
namespace Moonshell.Tests.luahost.contract;

/// <summary>The rows' own classes: one of each member kind the binding must carry, plus ones that fail.</summary>
public static class ContractTypes
{
    public enum Mood { Calm = 1, Cross = 2, Wild = 4 }

    public sealed class Counter
    {
        /// <summary>
        /// Static, so a value set by one row would outlive it; the ContractRows constructor
        /// restores Total and Label before each row.
        /// </summary>
        public static int Total;
        public static string Label { get; set; } = "counter";
        public const int Limit = 100;

        public Counter() : this(0)
        {
        }

        public Counter(int size) => Size = size;

        /// <summary>
        /// The size is the length of the name: Counter('abc') has size 3.
        /// </summary>
        public Counter(string name) : this(name.Length) => Name = name;

        public int Size;
        public string Name { get; set; } = "";
        public Mood Mood { get; set; } = Mood.Calm;
        public int ReadOnly => Size * 2;
        public int WriteOnly { set => Size = value; }
        public int Strict
        {
            get => Size;
            // The throw comes before the assignment, so a rejected value leaves Size as it was.
            set => Size = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "no negative sizes") : value;
        }
        public int this[int i] => Size + i;

        public Action<string>? OnHit;

        public event Action<int>? Changed;

        public int Add(int by)
        {
            Size += by;
            // Raised after the update, so listeners get the new size: Add(1) on a size of 3 passes
            // 4.
            Changed?.Invoke(Size);
            return Size;
        }

        public string Describe(int n) => "int " + n;
        /// <summary>
        /// The invariant culture keeps the decimal point, so 2.5 gives the same text under any
        /// locale.
        /// </summary>
        public string Describe(double n) => "double " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public string Describe(string s) => "string " + s;
        public string Describe(bool b) => "bool " + b;
        public string Describe(Counter c) => "counter " + c.Size;

        public static int Scale(int value, int factor = 10) => value * factor;
        public static string Greet(string name, string greeting = "hello", bool loud = false) => greeting + " " + name + (loud ? "!" : "");
        public static bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }
        public static int Twice(ref int value) => value *= 2;
        public static int Sum(params int[] values) => values.Sum();
        public static string Join(string separator, params string[] parts) => string.Join(separator, parts);
        public static string KindOf(Type type) => type.Name;
        public static string Call(Action<int> callback, int value)
        {
            callback(value);
            return "called";
        }
        public static string Hit(Counter c, string what)
        {
            c.OnHit?.Invoke(what);
            // Checked after the call, so a handler that clears OnHit itself would give "no
            // handler".
            return c.OnHit is null ? "no handler" : "hit";
        }
        public static Func<int, int> Adder(int by) => x => x + by;
        public static Counter Same = new(7);
        public static Counter? Nothing() => null;
        public static void Fail() => throw new InvalidOperationException("counter failed");
        public static int Length(string text) => text.Length;
        public static int Size0(Counter c) => c.Size;

        public override string ToString() => "Counter(" + Size + ")";
    }

    /// <summary>A class whose text fails.</summary>
    public sealed class Grumpy
    {
        public int Value = 1;

        public override string ToString() => throw new InvalidOperationException("no text for you");
    }

    /// <summary>
    /// BindingContract.Create exposes each type listed here to the script; a new row class must be
    /// added for rows to reach it by name.
    /// </summary>
    public static readonly Type[] All = { typeof(Counter), typeof(Mood), typeof(Grumpy) };
}
