namespace Moonshell.Lua.Tests;

/// <summary>What a call gives back: exactly its results (no trailing nil), and empty text as empty text.</summary>
public class LuaResultTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delegate_call_gives_exactly_its_result(bool generated)
    {
        using var lua = LuaTestEnvironment.Make(generated);
        Assert.Equal(1L, lua.One("local c = Counter() return select('#', c.Doubler(4))"));
        Assert.Equal(8L, lua.One("local c = Counter() return c.Doubler(4)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Empty_text_crosses_both_ways(bool generated)
    {
        using var lua = LuaTestEnvironment.Make(generated);
        Assert.Equal("string 0", lua.One("local c = Counter() c.Label = '' return type(c.Label) .. ' ' .. #c.Label"));
    }
}
