/*
 * Checks the Traceback text of a LuaScriptException thrown from a kept script function. The tests
 * share a prelude of two nested Lua functions and call Counter.Kept from .NET. Expected positions
 * come from counting lines in the joined chunk, so changing the prelude's line count moves them.
 */
using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>A script function called as a delegate fails with the call chain at the error, when the environment asks for it.</summary>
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
    public void The_failure_carries_the_chain_of_both_frames(string change)
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated, callbackTraceback: true);
            lua.DoString(Failing + "\n" + change + "\nCounter.Keep(function() outer(1) end)", "@ui/handlers.lua");

            var e = Assert.Throws<LuaScriptException>(() => Counter.Kept!());

            Assert.Equal("ui/handlers.lua:1: attempt to index a nil value (local 'h')", e.Message);
            Assert.StartsWith("stack traceback:", e.Traceback);
            Assert.Contains("ui/handlers.lua:1: in ", e.Traceback);
            Assert.Contains("ui/handlers.lua:2: in ", e.Traceback);
            Assert.Contains("ui/handlers.lua:4: in ", e.Traceback);
        }
    }

    [Fact]
    public void A_failure_passed_out_through_a_shell_call_keeps_the_inner_chain_first()
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated, callbackTraceback: true);
            lua.DoString(Failing + "\nCounter.Keep(function()\n  Counter.Apply(outer, 1)\nend)", "@ui/handlers.lua");

            var e = Assert.Throws<LuaScriptException>(() => Counter.Kept!());

            Assert.Equal("ui/handlers.lua:4: A .NET exception occurred in user-code: Counter.Apply: LuaScriptException: ui/handlers.lua:1: attempt to index a nil value (local 'h')", e.Message);
            Assert.StartsWith("stack traceback:", e.Traceback);
            var inner = e.Traceback.IndexOf("ui/handlers.lua:1: in ", StringComparison.Ordinal);
            var outer = e.Traceback.IndexOf("ui/handlers.lua:4: in ", StringComparison.Ordinal);
            Assert.True(inner > 0 && outer > inner, e.Traceback);
            // Splitting gives one piece more than there are headers, so this allows a single
            // header: the outer failure must not add a second traceback.
            Assert.Equal(1, e.Traceback.Split("stack traceback:").Length - 1);
        }
    }

    [Fact]
    public void Without_the_option_the_failure_is_the_message_alone()
    {
        using var lua = LuaTestEnvironment.Make();
        lua.DoString(Failing + "\nCounter.Keep(function() outer(1) end)", "@ui/handlers.lua");

        var e = Assert.Throws<LuaScriptException>(() => Counter.Kept!());

        Assert.Equal("ui/handlers.lua:1: attempt to index a nil value (local 'h')", e.Message);
        // With the option left off, Traceback is an empty string and not null.
        Assert.Equal("", e.Traceback);
    }
}
