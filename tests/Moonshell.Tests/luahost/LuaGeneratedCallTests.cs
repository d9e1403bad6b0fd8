/*
 * Compares two ways of calling static C# methods from Lua: generated functions and reflection. The
 * base class holds one environment for each, _generated and _reflected, made with the same exposed
 * types and the same Setup script. The nested types supply a method for each kind of parameter,
 * result and error. The large theory evaluates an expression in both environments and demands
 * equal outcomes; the remaining tests check which methods are generated, the exact error texts and
 * that errors leave the environment usable.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Static methods with simple parameters are called through generated VM functions; what a script
/// sees (results, conversions, nil, errors and their messages) is what the reflection path gives.
/// </summary>
public sealed class LuaGeneratedCallTests : BothPathsTests
{
    /// <summary>
    /// The values 1 and 7 differ from the positions 0 and 1, so mixing up value and position would
    /// show. A plain number is not accepted for the type, not even ModeValue(7).
    /// </summary>
    public enum Mode { A = 1, B = 7 }

    public sealed class Widget
    {
        public Widget(string name) => Name = name;
        public string Name;
        public int Grow(int by) => by + 1;
    }

    /// <summary>
    /// Not exposed itself: scripts reach Twice only through MoreTools, which tests the lookup of
    /// inherited static methods.
    /// </summary>
    public class BaseTools
    {
        public static int Twice(int v) => v * 2;
        public static int Hidden(int v) => v;
    }

    public sealed class MoreTools : BaseTools
    {
        /// <summary>
        /// Hides the base method, so MoreTools.Hidden(4) has two candidates. This one gives -4, the
        /// base one would give 4.
        /// </summary>
        public static new int Hidden(int v) => -v;
    }

    /// <summary>
    /// Many of these methods return their argument unchanged, so a single call tests the conversion
    /// into C# and the one back to Lua.
    /// </summary>
    public static class Kinds
    {
        /// <summary>
        /// Static and therefore shared between tests; the constructor sets it to zero.
        /// </summary>
        public static int Calls;
        public static byte Byte(byte v) => v;
        public static short Short(short v) => v;
        public static ushort UShort(ushort v) => v;
        public static int Int(int v) => v;
        public static uint UInt(uint v) => v;
        public static long Long(long v) => v;
        public static ulong ULong(ulong v) => v;
        public static float Float(float v) => v;
        public static double Double(double v) => v;
        public static bool Bool(bool v) => v;
        public static string? Str(string? v) => v;
        /// <summary>
        /// Gives the bytes as decimal text, so 'A\0\200' must read "65,0,200". A conversion that
        /// stopped at the zero byte or decoded the string as text would give something else.
        /// </summary>
        public static string Raw(byte[]? v) => v is null ? "none" : string.Join(",", v);
        public static byte[] MakeBytes() => new byte[] { 65, 0, 200 };
        public static string? Name(Widget? w) => w?.Name;
        public static Widget? Same(Widget? w) => w;
        public static float Sum(Vector3 v) => v.X + v.Y + v.Z;
        public static Vector3 Twice(Vector3 v) => v * 2;
        public static int ModeValue(Mode m) => (int)m;
        public static Mode NextMode(Mode m) => m == Mode.A ? Mode.B : Mode.A;
        /// <summary>
        /// Each argument leaves its own mark on the sum, so a swapped or lost one is visible. (1,
        /// 0.5, 'ab', true) gives 1 + 0.5 + 2 + 1000 = 1003.5, and a nil string counts 100, so (1,
        /// 2, nil, false) gives 103.
        /// </summary>
        public static double Mixed(int a, double b, string? s, bool f) => a + b + (s?.Length ?? 100) + (f ? 1000 : 0);
        public static void Count() => Calls++;
        public static int Boom(int v) => throw new InvalidOperationException("boom " + v);
        public static int Overloaded(int v) => v;
        public static string Overloaded(string v) => "s" + v;
        /// <summary>
        /// The optional parameter keeps this method on the reflection path, even in the generated
        /// environment.
        /// </summary>
        public static int WithDefault(int a, int b = 10) => a + b;
        /// <summary>
        /// Calls back into Lua with 2, so a function that multiplies by 21 gives 42.
        /// </summary>
        public static int Each(Func<int, int> f) => f(2);
        /// <summary>
        /// The out parameter becomes a second Lua result: Half(7) gives 3 and 1, and select(2, ...)
        /// picks the 1. It too stays on the reflection path.
        /// </summary>
        public static int Half(int v, out int rest)
        {
            rest = v % 2;
            return v / 2;
        }
    }

    // The outcome of one expression as text: success flag, Lua type, value (userdata hashes cut off).
    private const string Setup = """
        function outcome(f)
          local ok, r = pcall(f)
          local text = tostring(r):gsub(': %-?%d+$', '')
          return tostring(ok) .. '|' .. type(r) .. '|' .. text
        end
        """;

    public LuaGeneratedCallTests()
        : base(new[] { typeof(Kinds), typeof(Widget), typeof(Mode), typeof(Vector3), typeof(MoreTools) }, Setup)
    {
        Kinds.Calls = 0;
    }

    /// <summary>
    /// A row holds an expression and whether it succeeds. The expected value is not written down,
    /// since the reflection path supplies it.
    /// </summary>
    [Theory]
    // numbers of every kind: floats are cut toward zero; a number outside the parameter's range does not fit
    [InlineData("Kinds.Int(7)", true)]
    [InlineData("Kinds.Int(-1.75)", true)]
    [InlineData("Kinds.Int(2^31)", false)]
    [InlineData("Kinds.Int(math.tointeger(2^31))", false)]
    [InlineData("Kinds.Int(1e300)", false)]
    [InlineData("Kinds.Int(0/0)", false)]
    [InlineData("Kinds.Byte(300)", false)]
    [InlineData("Kinds.Byte(-1)", false)]
    [InlineData("Kinds.Byte(1e10)", false)]
    [InlineData("Kinds.Short(40000)", false)]
    [InlineData("Kinds.UShort(-2)", false)]
    [InlineData("Kinds.UInt(-1)", false)]
    [InlineData("Kinds.UInt(4.9)", true)]
    [InlineData("Kinds.Long(math.maxinteger)", true)]
    [InlineData("Kinds.Long(-2.5)", true)]
    [InlineData("Kinds.ULong(-1)", false)]
    [InlineData("Kinds.Float(0.1)", true)]
    [InlineData("Kinds.Float(3)", true)]
    [InlineData("Kinds.Double(1/3)", true)]
    [InlineData("Kinds.Double(math.mininteger)", true)]
    // booleans, strings, byte arrays
    [InlineData("Kinds.Bool(true)", true)]
    [InlineData("Kinds.Bool(false)", true)]
    [InlineData("Kinds.Str('abc')", true)]
    [InlineData("Kinds.Str('')", true)]
    [InlineData("Kinds.Str('中文 ä')", true)]
    [InlineData("Kinds.Str(nil)", true)]
    [InlineData("Kinds.Raw('A\\0\\200')", true)]
    [InlineData("Kinds.Raw(nil)", true)]
    [InlineData("Kinds.Raw(Kinds.MakeBytes())", true)]
    [InlineData("Kinds.MakeBytes().Length", true)]
    // objects, structs and enumeration values as userdata
    [InlineData("Kinds.Name(Widget('box'))", true)]
    [InlineData("Kinds.Name(nil)", true)]
    [InlineData("Kinds.Same(nil)", true)]
    [InlineData("Kinds.Same(Widget('w')).Name", true)]
    [InlineData("Kinds.Sum(Vector3(1, 2, 3.5))", true)]
    [InlineData("Kinds.Twice(Vector3(1, 2, 3)).Z", true)]
    [InlineData("Kinds.ModeValue(Mode.B)", true)]
    [InlineData("Kinds.NextMode(Mode.A) == Mode.B", true)]
    [InlineData("Kinds.Mixed(1, 0.5, 'ab', true)", true)]
    [InlineData("Kinds.Mixed(1, 2, nil, false)", true)]
    [InlineData("Kinds.Count()", true)]
    // wrong kinds, wrong counts: the binding's error
    [InlineData("Kinds.Int('3')", false)]
    [InlineData("Kinds.Int(nil)", false)]
    [InlineData("Kinds.Int(true)", false)]
    [InlineData("Kinds.Int({})", false)]
    [InlineData("Kinds.Int()", false)]
    [InlineData("Kinds.Int(1, 2)", false)]
    [InlineData("Kinds.Bool(1)", false)]
    [InlineData("Kinds.Bool(nil)", false)]
    [InlineData("Kinds.Str(5)", false)]
    [InlineData("Kinds.Str({})", false)]
    [InlineData("Kinds.Raw(5)", false)]
    [InlineData("Kinds.Name(Vector3(1, 2, 3))", false)]
    [InlineData("Kinds.Name('box')", false)]
    [InlineData("Kinds.Name({})", false)]
    [InlineData("Kinds.Sum(nil)", false)]
    [InlineData("Kinds.Sum(Widget('w'))", false)]
    [InlineData("Kinds.ModeValue(7)", false)]
    [InlineData("Kinds.Mixed(1, 0.5, 'ab')", false)]
    // an exception of the method
    [InlineData("Kinds.Boom(3)", false)]
    // overloads, defaults, callbacks, out parameters, fields, inherited and unknown names
    [InlineData("Kinds.Overloaded(4)", true)]
    [InlineData("Kinds.Overloaded('x')", true)]
    [InlineData("Kinds.WithDefault(1)", true)]
    [InlineData("Kinds.Each(function(x) return x * 21 end)", true)]
    [InlineData("select(2, Kinds.Half(7))", true)]
    [InlineData("Kinds.Calls", true)]
    [InlineData("Kinds.Nope", false)]
    [InlineData("MoreTools.Twice(4)", true)]
    [InlineData("MoreTools.Twice('4')", false)]
    [InlineData("MoreTools.Hidden(4)", true)]
    public void A_call_gives_what_the_reflection_path_gives(string expression, bool succeeds)
    {
        var generated = Outcome(_generated, expression);
        // Success flag, Lua type and text are compared together, for example "true|string|abc" for
        // Kinds.Str('abc'), so error messages must agree too. The prefix check below guards
        // against both paths being wrong in the same way.
        Assert.Equal(Outcome(_reflected, expression), generated);
        Assert.StartsWith(succeeds ? "true|" : "false|", generated);
    }

    [Fact]
    public void Methods_of_simple_kinds_are_generated_and_the_others_take_the_reflection_path()
    {
        var generated = _generated.Runtime.GeneratedMembers(typeof(Kinds));
        foreach (var name in new[] { "Byte", "Int", "ULong", "Float", "Bool", "Str", "Raw", "Name", "Sum", "ModeValue", "Mixed", "Count", "Boom", "Overloaded", "Each" })
            Assert.Contains(name, generated);
        // A default value and an out parameter are the two cases shown here that are not
        // generated. Overloads and callbacks are.
        foreach (var name in new[] { "WithDefault", "Half" })
            Assert.DoesNotContain(name, generated);
        // Without this the comparison of the two environments could pass while both used the same
        // path.
        Assert.Empty(_reflected.Runtime.GeneratedMembers(typeof(Kinds)));
        // Both kinds are plain functions to a script.
        foreach (var env in new[] { _generated, _reflected })
        {
            env.DoString("kinds = type(Kinds.Int) .. ' ' .. type(Kinds.WithDefault) .. ' ' .. type(MoreTools.Twice) .. ' ' .. type(MoreTools.Hidden)", "test");
            Assert.Equal("function function function function", env["kinds"]);
        }
    }

    [Fact]
    public void Void_methods_run_and_give_no_result()
    {
        // select('#', ...) counts results, so 0 means no value at all and not a single nil. Count
        // runs twice, once inside select and once as a statement, hence the 2 below.
        _generated.DoString("n = select('#', Kinds.Count()) Kinds.Count()", "test");
        Assert.Equal(0, Convert.ToInt32(_generated["n"]));
        Assert.Equal(2, Kinds.Calls);
    }

    [Fact]
    public void An_exception_reaches_the_caller_as_the_bindings_error_with_the_scripts_position()
    {
        foreach (var env in new[] { _generated, _reflected })
        {
            var e = Assert.Throws<LuaScriptException>(() => env.DoString("local x = 1\nKinds.Boom(5)", "script"));
            Assert.Equal("[string \"script\"]:2: A .NET exception occurred in user-code: Kinds.Boom: InvalidOperationException: boom 5", e.Message);

            var bad = Assert.Throws<LuaScriptException>(() => env.DoString("Kinds.Int('x')", "script"));
            Assert.Equal("[string \"script\"]:1: Invalid arguments to method: Kinds.Int", bad.Message);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Errors_caught_by_the_script_leave_later_calls_and_exceptions_working(bool generated)
    {
        // Raising errors across .NET frames once made the next .NET exception of the same chunk end the process.
        var env = generated ? _generated : _reflected;
        // Each round makes nine entries, mixing failed lookups, bad arguments, a .NET exception
        // and one successful byte array call. Three rounds make each kind of error follow the
        // others. tostring keeps only the first result of pcall, so a caught error adds just
        // "false".
        env.DoString("""
            local results = {}
            for i = 1, 3 do
              results[#results + 1] = tostring(pcall(function() return Kinds.Nope end))
              results[#results + 1] = tostring(pcall(Kinds.Int, {}))
              results[#results + 1] = tostring(pcall(Kinds.Boom, i))
              results[#results + 1] = Kinds.Raw(Kinds.MakeBytes()) .. '/' .. Kinds.Raw('xy')
              results[#results + 1] = tostring(pcall(function() Kinds.Nope = 1 end))
              results[#results + 1] = tostring(pcall(Kinds.Overloaded, {}))
              local w = Widget('w')
              results[#results + 1] = tostring(pcall(function() return w:Grow({}) end))
              results[#results + 1] = tostring(pcall(function() w.Nope = 1 end))
              results[#results + 1] = tostring(pcall(Widget, {}))
            end
            joined = table.concat(results, ' ')
            """, "test");
        // The fourth entry is the successful one: the bytes of MakeBytes, then 'xy' as 120 and
        // 121.
        var once = "false false false 65,0,200/120,121 false false false false false";
        Assert.Equal(string.Join(" ", Enumerable.Repeat(once, 3)), env["joined"]);
    }
}
