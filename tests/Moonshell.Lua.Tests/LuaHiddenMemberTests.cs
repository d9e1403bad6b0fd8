using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>
/// A member an environment hides (GetType, reflection's way in) is an error the script can catch,
/// at the script's line, however it is reached; on the generated and the reflection path alike.
/// </summary>
public class LuaHiddenMemberTests
{
    public static TheoryData<string> Reaches() => new()
    {
        "return c:GetType()",
        "local t = c.GetType return t",
        "local t = c:GetType() return t",
        "local t = Vec(1, 2):GetType() return t",
        "local t = Mood.Calm:GetType() return t",
        "local t = Book():GetType() return t",
        "local t = c.Doubler:GetType() return t",
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_hidden_member_is_a_catchable_error_with_the_scripts_line(string reach)
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = new LuaRuntime(new LuaRuntimeOptions { Generated = generated, Hidden = (_, name) => name == "GetType" });
            foreach (var t in LuaTestEnvironment.Samples) lua.Expose(t);
            var results = lua.DoString("local c = Counter()\nlocal ok, e = pcall(function()\n" + reach + "\nend)\nreturn ok, e, c:Add(2), c:ToString() ~= nil", "@case.lua");
            Assert.Equal(false, results[0]);
            Assert.Equal("case.lua:3: GetType is not available to the scripts", results[1]);
            Assert.Equal(2L, results[2]);
            Assert.Equal(true, results[3]);
        }
    }

    [Fact]
    public void Without_the_option_the_member_is_there()
    {
        using var lua = LuaTestEnvironment.Make();
        Assert.Equal("Counter", lua.One("return Counter():GetType().Name"));
    }
}
