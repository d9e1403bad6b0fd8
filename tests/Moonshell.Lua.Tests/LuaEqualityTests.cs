using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>
/// <c>==</c> of two objects uses the type's own == operator where it has one that takes both operands,
/// else Equals; objects of other types compare unequal. The same on both paths and trampolines.
/// </summary>
public class LuaEqualityTests
{
    public static TheoryData<string, bool> Comparisons() => new()
    {
        // the operator compares values where Equals compares identity
        { "Mark(1) == Mark(1)", true },
        { "Mark(1) == Mark(2)", false },
        { "Mark(1) ~= Mark(1)", false },
        { "(function() local m = Mark(1) return m == m end)()", true },
        // the operator is false for a NaN where Equals is true, as for the .NET vectors
        { "Tint(0/0) == Tint(0/0)", false },
        { "Tint(0/0) ~= Tint(0/0)", true },
        { "Tint(1) == Tint(1)", true },
        { "Tint(0) == Tint(-0.0)", true },
        { "Tint(1) == Tint(1.0000001)", false },
        { "(function() local t = Tint(0/0) return t == t end)()", true },
        // no operator: Equals
        { "Vec(1, 2) == Vec(1, 2)", true },
        { "Counter() == Counter()", false },
        { "Counter.Shared == Counter.Shared", true },
        { "Mood.Calm == Mood.Calm", true },
        // operands the operator does not take are unequal, whichever comes first
        { "Mark(1) == Counter()", false },
        { "Counter() == Mark(1)", false },
        { "Tint(1) == Vec(1, 0)", false },
        { "Vec(1, 0) == Tint(1)", false },
        { "Tint(1) == Mark(1)", false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Objects_compare_by_their_types_operator_or_else_Equals(string comparison, bool expected)
    {
        foreach (var (generated, native) in Modes)
        {
            using var lua = Make(generated, native);
            Assert.Equal(expected, lua.One("return " + comparison));
        }
    }

    [Fact]
    public void Comparisons_of_different_pairs_in_turn_each_use_their_own_rule()
    {
        foreach (var (generated, native) in Modes)
        {
            using var lua = Make(generated, native);
            var results = lua.DoString("""
                local m, c, n = Mark(1), Counter(), 0/0
                local r = {}
                for i = 1, 2 do
                  r[#r + 1] = m == Mark(1)
                  r[#r + 1] = m == c
                  r[#r + 1] = m == Mark(2)
                  r[#r + 1] = Tint(n) == Tint(n)
                  r[#r + 1] = c == Counter.Shared
                  r[#r + 1] = Vec(1, 2) == Vec(1, 2)
                end
                return table.unpack(r)
                """);
            Assert.Equal(new object?[] { true, false, false, false, false, true, true, false, false, false, false, true }, results);
        }
    }

    [Fact]
    public void A_throwing_operator_is_a_catchable_error_with_the_scripts_line()
    {
        foreach (var (generated, native) in Modes)
        {
            using var lua = Make(generated, native);
            var results = lua.DoString("local a, b = Mark(-1), Mark(1)\nlocal ok, e = pcall(function()\nreturn a == b\nend)\nreturn ok, e, a == a", "@case.lua");
            Assert.Equal(new object?[] { false, "case.lua:3: A .NET exception occurred in user-code: Mark.op_Equality: InvalidOperationException: no negative marks", true }, results);
        }
    }

    [Fact]
    public void Comparing_with_the_operator_allocates_nothing_per_comparison()
    {
        using var lua = Make(generated: true, native: true);
        lua.DoString("a, b, c, d = Tint(1), Tint(1), Mark(2), Mark(2) function compare(n) local same = 0 for i = 1, n do if a == b and c == d then same = same + 1 end end return same end");
        lua.DoString("compare(100)");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var same = lua.DoString("return compare(10000)");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(10000L, same[0]);
        // The results array and its boxed number, not one object per comparison.
        Assert.True(allocated < 1000, allocated + " bytes for 20,000 comparisons");
    }

    private static LuaRuntime Make(bool generated, bool native)
    {
        var lua = LuaTestEnvironment.Make(generated, native: native);
        lua.Expose(typeof(Mark));
        lua.Expose(typeof(Tint));
        return lua;
    }

    private static readonly (bool Generated, bool Native)[] Modes = { (true, true), (false, true), (true, false), (false, false) };
}
