/*
 * Follows script functions through their life as .NET delegates: added to an event, handed back to
 * the script, released, and outliving their environment. Counter.Kept is static, so a delegate
 * stored there can be called from the test even after Dispose.
 */
using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

public class LuaCallbackTests
{
    [Fact]
    public void A_function_added_to_an_event_hears_it_and_is_released_when_removed()
    {
        using var lua = LuaTestEnvironment.Make();
        // The first use makes the class tables of the event's slot and the delegate, which stay.
        lua.DoString("local c = Counter() local f = function() end c.Changed:Add(f) c.Changed:Remove(f)");
        // Counted after the warm-up above, so that only references left behind by the functions
        // themselves could make the final count differ.
        var before = lua.RegistryReferences();
        var results = lua.DoString("""
            local c = Counter()
            local heard = {}
            local f = function(total) heard[#heard + 1] = total end
            local h = c.Changed:Add(f)
            c.Changed:Add(f)
            c:Add(2)
            c.Changed:Remove(f)
            c:Add(3)
            local held = #heard
            c.Changed:Remove(f)
            c:Add(4)
            return held, #heard, heard[1], heard[3], h == f
            """);
        // The function is added twice, so a total of 2 is heard twice. After one removal the total
        // of 5 is heard once, and after the second the total of 9 is not heard, which leaves three
        // entries.
        Assert.Equal(new object?[] { 3L, 3L, 2L, 5L, true }, results);
        Assert.Equal(0, lua.Callbacks.Count);
        Assert.Equal(before, lua.RegistryReferences());
    }

    [Fact]
    public void A_delegate_the_script_gave_comes_back_as_the_same_function()
    {
        using var lua = LuaTestEnvironment.Make();
        var results = lua.DoString("local f = function() end Counter.Keep(f) return Counter.Kept == f, Counter.Kept == Counter.Kept");
        Assert.Equal(new object?[] { true, true }, results);
    }

    [Fact]
    public void A_delegate_called_after_its_release_or_the_environments_end_does_nothing()
    {
        Action kept;
        var lua = LuaTestEnvironment.Make();
        lua.DoString("calls = 0 Counter.Keep(function() calls = calls + 1 end)");
        kept = Counter.Kept!;
        kept();
        Assert.Equal(1L, lua.One("return calls"));
        // Release returns true for a delegate still held; calling it afterwards neither throws nor
        // runs the function, so calls stays at 1.
        Assert.True(lua.Callbacks.Release(kept));
        kept();
        Assert.Equal(1L, lua.One("return calls"));
        lua.DoString("Counter.Keep(function() calls = calls + 1 end)");
        kept = Counter.Kept!;
        // The second delegate has not been released here, so ending the environment must silence
        // it and empty the callback list.
        lua.Dispose();
        kept();
        Assert.Equal(0, lua.Callbacks.Count);
    }
}
