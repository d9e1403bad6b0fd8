/*
 * Checks that calling instance methods from a script gives the same results, side effects and
 * errors through generated VM functions as through reflection. The setup script makes a Counter
 * and a Special in each of two Lua environments, and the theory runs an expression in both and
 * compares the outcome text, then the totals left behind. The facts look at which methods were
 * generated and at the exact error text a caller receives. Reading a method with a dot and passing
 * self by hand lets the cases supply a wrong or missing target.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Instance methods with simple parameters are called through generated VM functions; what a script
/// sees (results, changes to the object, nil or wrong self, errors and their messages) is what the
/// reflection path gives.
/// </summary>
public sealed class LuaGeneratedInstanceCallTests : BothPathsTests
{
    public class Counter
    {
        public int Total;
        public string Label { get; set; } = "c";
        public int Add(int v) => Total += v;
        /// <summary>
        /// Shows whether nil arrived as null and which object was used: with Total at 5,
        /// Describe(nil, false) gives "none.5".
        /// </summary>
        public string Describe(string? s, bool loud) => (s ?? "none") + (loud ? "!" : ".") + Total;
        /// <summary>
        /// The float parameter must be narrowed before the multiplication: Scale(0.1, 3) is about
        /// 0.3000000045, not 0.3.
        /// </summary>
        public double Scale(float f, double d) => f * d;
        public Counter Self() => this;
        /// <summary>
        /// Hands the object back under its base type; Pass(s):Kind() must still reach the override
        /// in Special.
        /// </summary>
        public Counter? Pass(Counter? c) => c;
        public void Reset() => Total = 0;
        public int Boom(int v) => throw new InvalidOperationException("boom " + v);
        /// <summary>
        /// The argument's Lua type has to pick the overload: 4 gives "4" and 'x' gives "sx".
        /// </summary>
        public int Over(int v) => v;
        public string Over(string v) => "s" + v;
        public int WithDefault(int a, int b = 1) => a + b;
        public int Each(Func<int, int> f) => f(Total);
        public virtual string Kind() => "counter";
        public float Length(Vector3 v) => v.Length();
        /// <summary>
        /// Accepts a Lua string, nil or a .NET array. The case yields "65,0,66", "none" and
        /// "7,0,255", so a zero byte must not cut the data short.
        /// </summary>
        public string Raw(byte[]? b) => b is null ? "none" : string.Join(",", b);
        public byte[] Bytes() => new byte[] { 7, 0, 255 };
        /// <summary>
        /// Static, so the theory expects c:Twice(3), called through an instance, to be an error.
        /// </summary>
        public static int Twice(int v) => v * 2;
    }

    public sealed class Special : Counter
    {
        public override string Kind() => "special";
        /// <summary>
        /// Exists only on Special, which makes s.Extra(c, 1) a call with a self of the wrong class
        /// although c is a Counter.
        /// </summary>
        public int Extra(int v) => v + Total;
    }

    /// <summary>
    /// The totals differ, 5 and 2, so a call that used the wrong self would show: c.Add(s, 1) must
    /// give 3 and leave c at 5.
    /// </summary>
    private const string Setup = """
        c = Counter() c.Total = 5
        s = Special() s.Total = 2
        function outcome(f)
          local ok, r = pcall(f)
          local text = tostring(r):gsub(': %-?%d+$', '')
          return tostring(ok) .. '|' .. type(r) .. '|' .. text
        end
        """;

    public LuaGeneratedInstanceCallTests()
        : base(new[] { typeof(Counter), typeof(Special), typeof(Vector3), typeof(GameObject), typeof(EngineObject) }, Setup)
    {
    }

    /// <summary>
    /// A true flag demands success and a false one an error, so two paths that are wrong in the
    /// same direction are still caught. For instance 2^31 is 2147483648, one more than an int
    /// holds, and must be refused rather than wrapped.
    /// </summary>
    [Theory]
    [InlineData("c:Add(3)", true)]
    [InlineData("c:Add(2.9) + c:Add(-1)", true)]
    [InlineData("c:Add(math.tointeger(2^31))", false)]
    [InlineData("c:Describe('x', true)", true)]
    [InlineData("c:Describe(nil, false)", true)]
    [InlineData("c:Scale(0.1, 3)", true)]
    [InlineData("c:Self().Total", true)]
    [InlineData("c:Pass(nil)", true)]
    [InlineData("c:Pass(s):Kind()", true)]
    [InlineData("select('#', c:Reset()) .. ':' .. c.Total", true)]
    [InlineData("c:Length(Vector3(3, 4, 0))", true)]
    [InlineData("c:Raw('A\\0B') .. c:Raw(nil) .. c:Raw(c:Bytes())", true)]
    [InlineData("c:Kind() .. s:Kind()", true)]
    [InlineData("s:Add(4) .. ':' .. s:Extra(1)", true)]
    [InlineData("c.Add(s, 1) .. ':' .. s.Total .. ':' .. c.Total", true)]
    [InlineData("c:Add(1) .. c.Label .. c.Total", true)]
    // wrong kinds and counts, a wrong or missing self: an error
    [InlineData("c:Add('3')", false)]
    [InlineData("c:Add(nil)", false)]
    [InlineData("c:Add({})", false)]
    [InlineData("c:Add()", false)]
    [InlineData("c:Add(1, 2)", false)]
    [InlineData("c:Describe(1, true)", false)]
    [InlineData("c:Pass(Vector3(1, 2, 3))", false)]
    [InlineData("c:Length(nil)", false)]
    [InlineData("c.Add(1)", false)]
    [InlineData("c.Add(nil, 1)", false)]
    [InlineData("c.Add(Vector3(1, 2, 3), 1)", false)]
    [InlineData("s.Extra(c, 1)", false)]
    [InlineData("c:Boom(3)", false)]
    [InlineData("c:Nope(3)", false)]
    [InlineData("c:Twice(3)", false)]
    // overloads, defaults, callbacks, a struct's own method
    [InlineData("c:Over(4) .. c:Over('x')", true)]
    [InlineData("c:WithDefault(1)", true)]
    [InlineData("c:Each(function(x) return x * 3 end)", true)]
    [InlineData("Vector3(3, 4, 0):Length()", true)]
    // an engine object, alive and destroyed
    [InlineData("(function() local g = GameObject('g') g:SetActive(false) return g.ActiveSelf end)()", true)]
    [InlineData("(function() local g = GameObject('g') EngineObject.DestroyImmediate(g) g:SetActive(false) return g.ActiveSelf end)()", true)]
    public void A_call_gives_what_the_reflection_path_gives(string expression, bool succeeds)
    {
        // Twice each: a call leaves nothing behind that changes the next one.
        for (var round = 0; round < 2; round++)
        {
            var generated = Outcome(_generated, expression);
            Assert.Equal(Outcome(_reflected, expression), generated);
            Assert.StartsWith(succeeds ? "true|" : "false|", generated);
        }
        // Compares the state after the calls too, since a call could return the right value, or
        // fail as expected, and still have changed an object differently.
        _generated.DoString("totals = c.Total .. '/' .. s.Total", "test");
        _reflected.DoString("totals = c.Total .. '/' .. s.Total", "test");
        Assert.Equal(_reflected["totals"], _generated["totals"]);
    }

    [Fact]
    public void Methods_of_simple_kinds_are_generated_and_the_others_take_the_reflection_path()
    {
        // Both paths present methods as plain Lua functions, so type() cannot tell them apart;
        // only GeneratedMembers below can.
        const string kinds = "kinds = type(c.Add) .. ' ' .. type(c.Describe) .. ' ' .. type(s.Extra) .. ' ' .. type(s.Kind) .. ' ' .. type(c.Over) .. ' ' .. type(c.WithDefault) .. ' ' .. type(c.Each)";
        _generated.DoString(kinds, "test");
        _reflected.DoString(kinds, "test");
        Assert.Equal("function function function function function function function", _generated["kinds"]);
        Assert.Equal(_generated["kinds"], _reflected["kinds"]);
        // Overloads and overrides of simple kinds are generated too; a default argument keeps a method on the reflection path.
        var generated = _generated.Runtime.GeneratedMembers(typeof(Special));
        // Add and Describe are declared on Counter and were read through c, yet must be listed for
        // Special, so inherited methods count for the derived type.
        foreach (var name in new[] { "Add", "Describe", "Extra", "Kind", "Over", "Each" })
            Assert.Contains(name, generated);
        Assert.DoesNotContain("WithDefault", generated);
        Assert.Empty(_reflected.Runtime.GeneratedMembers(typeof(Special)));
        // Fields and properties still read their current value after a method of the type is cached.
        _generated.DoString("c:Add(10) total, label = c.Total, c.Label c.Label = 'd' label2 = c.Label", "test");
        // 5 from the setup plus the 10 just added. Convert accepts whichever numeric type the
        // environment hands back.
        Assert.Equal(15L, Convert.ToInt64(_generated["total"]));
        // The script read this before assigning 'd', so "c" here and "d" in label2 show that the
        // property is read afresh each time.
        Assert.Equal("c", _generated["label"]);
        Assert.Equal("d", _generated["label2"]);
    }

    [Fact]
    public void An_exception_reaches_the_caller_as_the_bindings_error_with_the_scripts_position()
    {
        foreach (var env in new[] { _generated, _reflected })
        {
            // The call stands on the second line of the chunk, so the position must be that of the
            // script line, not of the binding.
            var e = Assert.Throws<LuaScriptException>(() => env.DoString("local x = 1\nc:Boom(5)", "script"));
            Assert.Equal("[string \"script\"]:2: A .NET exception occurred in user-code: Counter.Boom: InvalidOperationException: boom 5", e.Message);
            // Caught errors leave later calls and exceptions working.
            env.DoString("""
                local r = {}
                for i = 1, 3 do
                  r[#r + 1] = tostring(pcall(c.Boom, c, i))
                  r[#r + 1] = tostring(pcall(c.Add, nil, 1))
                  r[#r + 1] = tostring(pcall(c.Add, c, {}))
                  r[#r + 1] = c:Describe('ok', false)
                end
                joined = table.concat(r, ' ')
                """, "test");
            // tostring uses only the first value pcall returns, hence a bare "false" for the
            // exception, the missing self and the bad argument. The closing ok.5 shows that the
            // failed calls left Total at 5.
            Assert.Equal(string.Join(" ", Enumerable.Repeat("false false false ok.5", 3)), env["joined"]);
        }
    }
}
