/*
 * Makes script functions fail while .NET code is calling them and checks the message that comes
 * out. Counter.Apply covers the way back into a script, where the error gains the name of the
 * shell call, and Counter.Keep leaves a delegate in Counter.Kept that the test calls directly.
 * Each check is made on both binding paths and followed by a sign that the environment still
 * works.
 */
using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>
/// A failing script function called as a delegate reaches whoever called the delegate: a .NET caller
/// gets a <see cref="LuaScriptException"/>, and a script that called the shell member which called
/// the delegate gets an error with the function's own message, on the generated and the reflection path alike.
/// </summary>
public class LuaCallbackFailureTests
{
    public static TheoryData<string, string> Failures() => new()
    {
        { "error('bad ' .. x)", "case.lua:2: bad 5" },
        { "error('plain', 0)", "plain" },
        { "error(42)", "42" },
        { "error({ code = 7 })", "(error object is a table value)" },
        { "local h = nil return h.x", "case.lua:2: attempt to index a nil value (local 'h')" },
        { "local r = Counter().Add(x) return r", "case.lua:2: instance method 'Counter.Add' requires a non null target object" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_script_catching_the_shell_call_sees_the_failure_with_its_message(string failure, string message)
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated);
            var results = lua.DoString("local ok, e = pcall(Counter.Apply, function(x)\n" + failure + "\nend, 5)\nreturn ok, e, Counter.Apply(function(x) return x + 1 end, 5)", "@case.lua");
            Assert.Equal(false, results[0]);
            Assert.Equal("A .NET exception occurred in user-code: Counter.Apply: LuaScriptException: " + message, results[1]);
            Assert.Equal(6L, results[2]);
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_dotnet_caller_gets_the_failure_as_an_exception(string failure, string message)
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated);
            // The kept function takes no arguments, so x is a local of the chunk that it captures.
            lua.DoString("local x = 5 Counter.Keep(function()\n" + failure + "\nend)", "@case.lua");
            var top = lua.State.GetTop();
            // Repeated failures must leave the Lua stack at the height it had before, or each
            // failing callback would make it grow.
            for (var i = 0; i < 3; i++)
            {
                var e = Assert.Throws<LuaScriptException>(() => Counter.Kept!());
                Assert.Equal(message, e.Message);
            }
            Assert.Equal(top, lua.State.GetTop());
        }
    }

    [Fact]
    public void An_uncaught_failure_inside_a_shell_call_is_the_scripts_error_at_its_line()
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated);
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local r = 1\nr = Counter.Apply(function(x) error('deep') end, 1)\nreturn r", "@case.lua"));
            Assert.Equal("case.lua:2: A .NET exception occurred in user-code: Counter.Apply: LuaScriptException: case.lua:2: deep", e.Message);
            // The environment goes on.
            Assert.Equal(3L, lua.One("return Counter.Apply(function(x) return x + 2 end, 1)"));
        }
    }
}
