using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>A script gives an array argument as a list of its items; an assignment still takes only an array.</summary>
public class LuaListArgumentTests
{
    public static TheoryData<bool, string, object> Cases()
    {
        var data = new TheoryData<bool, string, object>();
        foreach (var generated in new[] { true, false })
        {
            data.Add(generated, "return Lists.Count({4, 5, 6})", 3L);
            data.Add(generated, "return Lists.Count({})", 0L);
            data.Add(generated, "return Lists.Count(nil)", -1L);
            data.Add(generated, "return Lists.Join({'a', 'b'})", "a+b");
            data.Add(generated, "return Lists.Describe({1, 2.5})", "doubles 2");
            data.Add(generated, "return Lists.Describe('x')", "text x");
            data.Add(generated, "return Lists.Count(Lists().Cells)", 2L);
            data.Add(generated, "return Counter.Sum({1, 2, 3})", 6L);
            // An item that does not convert refuses the call, as any argument would.
            data.Add(generated, "return pcall(Lists.Count, {1, 'x'})", false);
            // A generic method's type argument comes from a list's item type, also through an interface.
            data.Add(generated, "return Lists.First(Lists.Words(), 'a', 'b')", "String alpha 2");
            data.Add(generated, "return Lists.Last(Lists.Words())", "String beta");
            data.Add(generated, "return Lists.Echo('s') .. ', ' .. Lists.Echo(true)", "String s, Boolean True");
            // An assignment takes an array object, not a list.
            data.Add(generated, "local l = Lists() return pcall(function() l.Cells = {7} end)", false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_list_stands_for_an_array_argument(bool generated, string code, object expected)
    {
        using var lua = LuaTestEnvironment.Make(generated);
        lua.Expose(typeof(Lists));
        Assert.Equal(expected, lua.One(code));
    }
}
