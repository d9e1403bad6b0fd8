using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>A script function called as a delegate reports its error with the call chain at the error, when the environment asks for it.</summary>
public class LuaCallbackTracebackTests
{
    private const string Failing = """
        local function inner(x) local h = nil return h.x end
        local function outer(x) return inner(x) + 1 end
        """;

    [Theory]
    [InlineData("")]
    [InlineData("debug = nil")]
    [InlineData("debug.traceback = function() error('replaced') end")]
    public void The_error_carries_the_chain_of_both_frames(string change)
    {
        var errors = new List<string>();
        using var lua = new LuaRuntime(new LuaRuntimeOptions { CallbackTraceback = true, CallbackError = errors.Add });
        lua.Expose(typeof(Counter));

        lua.DoString(Failing + "\n" + change + "\nresult = Counter.Apply(outer, 1)", "@ui/handlers.lua");

        var error = Assert.Single(errors);
        Assert.StartsWith("ui/handlers.lua:1: attempt to index a nil value (local 'h')\nstack traceback:", error);
        Assert.Contains("ui/handlers.lua:1: in ", error);
        Assert.Contains("ui/handlers.lua:2: in ", error);
        Assert.Equal(0L, lua.DoString("return result")[0]);
    }

    [Fact]
    public void Without_the_option_the_error_is_the_message_alone()
    {
        var errors = new List<string>();
        using var lua = new LuaRuntime(new LuaRuntimeOptions { CallbackError = errors.Add });
        lua.Expose(typeof(Counter));

        lua.DoString(Failing + "\nCounter.Apply(outer, 1)", "@ui/handlers.lua");

        Assert.Equal("ui/handlers.lua:1: attempt to index a nil value (local 'h')", Assert.Single(errors));
    }
}
