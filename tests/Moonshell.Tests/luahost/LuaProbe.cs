using System.Text;
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// What a probe script can reach, and the child process's run of one: the risky part in a pcall,
/// then .NET exceptions of shell calls in the same script call and in the next one. Writes one line
/// per step ("bad: …", "same: …", "next: …", "done") to standard output.
/// </summary>
internal static class LuaProbe
{
    public static class Probe
    {
        // A failure with no argument and one with an argument of any kind.
        public static void Boom() => throw new InvalidOperationException("boom");
        public static void BoomWith(object? value) => throw new InvalidOperationException("boom with " + value);
        public static Plain NewPlain() => new();
        public static int[] Numbers() => new[] { 1, 2, 3 };
        public static Func<int, int> Adder() => x => x + 1;
        public static Action Thrower() => () => throw new InvalidOperationException("delegate boom");
    }

    /// <summary>A type whose members the script has not touched before it assigns one.</summary>
    public sealed class Plain
    {
        public int Size { get; set; }
        public string Name = "";
        public int Strict
        {
            get => 0;
            set => throw new ArgumentOutOfRangeException(nameof(value), "strict refuses " + value);
        }
    }

    public sealed class Gadget
    {
        public Gadget(int size) => Size = size;
        public int Size;
        public int Grow(int by) => Size += by;
        // A default argument keeps it on the binding's reflection path.
        public int Shrink(int by, int floor = 0) => Size = Math.Max(floor, Size - by);
        public static Gadget operator +(Gadget a, Gadget b) =>
            a.Size < 0 || b.Size < 0 ? throw new InvalidOperationException("negative gadget") : new Gadget(a.Size + b.Size);
        public static Gadget operator -(Gadget a) => a.Size < 0 ? throw new InvalidOperationException("negative gadget") : new Gadget(-a.Size);
        public static bool operator <(Gadget a, Gadget b) => a.Size < 0 ? throw new InvalidOperationException("negative gadget") : a.Size < b.Size;
        public static bool operator >(Gadget a, Gadget b) => a.Size > b.Size;
        public static bool operator <=(Gadget a, Gadget b) => a.Size <= b.Size;
        public static bool operator >=(Gadget a, Gadget b) => a.Size >= b.Size;
        public static bool operator ==(Gadget? a, Gadget? b) =>
            a?.Size < 0 ? throw new InvalidOperationException("negative gadget") : a?.Size == b?.Size;
        public static bool operator !=(Gadget? a, Gadget? b) => !(a == b);
        // Lua's == compares by Equals, which agrees with the operator.
        public override bool Equals(object? obj) =>
            Size < 0 ? throw new InvalidOperationException("negative gadget") : obj is Gadget g && g.Size == Size;
        public override int GetHashCode() => Size;
    }

    // The binding's errors are strings; an error value of another kind is shown as its text.
    private const string Describe = """
        function describe(e)
          return tostring(e)
        end
        """;

    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.Expose(typeof(Probe));
        env.Expose(typeof(Gadget));
        return env;
    }

    public static int RunChild(string encodedScript)
    {
        var bad = Encoding.UTF8.GetString(Convert.FromBase64String(encodedScript));
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        using var env = NewEnv();
        env.DoString(Describe, "probe");
        Step(env, "bad", $$"""
            local ok, e = pcall(function()
            {{bad}}
            end)
            local r = tostring(ok) .. ' ' .. describe(e)
            local ok2, e2 = pcall(Probe.Boom)
            local ok3, e3 = pcall(Probe.BoomWith, 1)
            return r, tostring(ok2) .. ' ' .. describe(e2) .. ' / ' .. tostring(ok3) .. ' ' .. describe(e3)
            """, "same");
        Step(env, "next", "local ok, e = pcall(Probe.BoomWith, 2) return tostring(ok) .. ' ' .. describe(e)");
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        return 0;
    }

    private static void Step(LuaEnv env, string name, string chunk, string? second = null)
    {
        try
        {
            var results = env.DoString(chunk, "probe");
            Write(name, results.Length > 0 ? results[0] : null);
            if (second is not null) Write(second, results.Length > 1 ? results[1] : null);
        }
        catch (Exception e)
        {
            Write(name, "threw " + e.Message);
        }
    }

    private static void Write(string name, object? value)
    {
        // One line per step: inner exceptions' text is flattened.
        var text = (value?.ToString() ?? "nil").Replace('\n', ' ').Replace('\r', ' ');
        Console.Out.WriteLine(name + ": " + text);
        Console.Out.Flush();
    }
}
