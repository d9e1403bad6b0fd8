/*
 * Checks that misuse of the binding by a script ends in a Lua error the script can catch, and that
 * .NET exceptions raised afterwards are still turned into Lua errors. The theory passes each bad
 * script to LuaProbeProcess.Run, which gives back an exit code and labelled output lines to check.
 * The fact is the counterpart, running correct uses of the same kinds of object inside the test
 * process and reading the results from the environment's globals.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Scripts that misuse the binding get a Lua error they can catch, and the shell calls after it (in
/// the same script call and the next) still report their .NET exceptions as Lua errors instead of
/// ending the process. Each script runs in a child process, so a crash fails only its own case.
/// </summary>
public sealed class LuaMisuseTests
{
    /// <summary>
    /// The second argument is a fragment that the error must contain. In the wrong-self cases a dot
    /// call makes the first argument the target: g.Grow(2) offers 2 as self, and g.Shrink(2, 3)
    /// does so after a proper call, so a method that has already worked must still check its
    /// target.
    /// </summary>
    [Theory]
    // Assignments to an object whose type had no member read before.
    [InlineData("local p = Probe.NewPlain() p.Nope = 1", "no member 'Nope' in Plain")]
    [InlineData("local p = Probe.NewPlain() p.Strict = 3", "Error setting property 'Strict': strict refuses 3")]
    [InlineData("local a = Probe.Numbers() a[10] = 1", "index 10 is outside the array (length 3)")]
    // Operators.
    [InlineData("local x = Gadget(1) + 5", "Invalid arguments to method: Gadget.op_Addition")]
    [InlineData("local x = Gadget(-1) + Gadget(2)", "Gadget.op_Addition: InvalidOperationException: negative gadget")]
    [InlineData("local x = -Gadget(-1)", "Gadget.op_UnaryNegation: InvalidOperationException: negative gadget")]
    [InlineData("local x = Gadget(-1) < Gadget(2)", "Gadget.op_LessThan: InvalidOperationException: negative gadget")]
    [InlineData("local x = Gadget(-1) == Gadget(2)", "InvalidOperationException: negative gadget")]
    [InlineData("local x = Gadget(1) <= Probe.NewPlain()", "Invalid arguments to method: Gadget.op_LessThanOrEqual")]
    // A delegate's call.
    [InlineData("local f = Probe.Adder() local x = f('x')", "Invalid arguments to method: Func.Invoke")]
    [InlineData("Probe.Thrower()()", "Action.Invoke: InvalidOperationException: delegate boom")]
    // The luanet functions.
    [InlineData("luanet.load_assembly('No.Such.Assembly')", "assembly 'No.Such.Assembly' could not be loaded: Could not load file or assembly 'No.Such.Assembly")]
    [InlineData("local x = luanet.NoSuchThing.Deeper luanet.import_type({})", "luanet.import_type takes the full name of a type")]
    [InlineData("luanet.make_object({}, 'No.Such.Type')", "luanet.make_object is not available on this binding")]
    [InlineData("luanet.free_object(5)", "luanet.free_object is not available on this binding")]
    [InlineData("luanet.get_method_bysig(Gadget, 'Nope', 'System.Int32')", "'Nope' is not a static member of Gadget")]
    [InlineData("luanet.get_constructor_bysig(nil)", "luanet.get_constructor_bysig takes a class")]
    // Keys of the wrong kind.
    [InlineData("local p = Probe.NewPlain() p[{}] = 1", "property names must be strings")]
    [InlineData("local a = Probe.Numbers() local x = a[10]", "index 10 is outside the array (length 3)")]
    [InlineData("Gadget[true] = 1", "property names must be strings")]
    [InlineData("local p = Probe.NewPlain() local x = p[{}] .. p[true] .. p[0/0]", "attempt to concatenate a nil value")]
    // A wrong self.
    [InlineData("Gadget.Grow(nil, 1)", "'Grow' is not a static member of Gadget")]
    [InlineData("local g = Gadget(1) g.Grow(2)", "instance method 'Gadget.Grow' requires a non null target object")]
    [InlineData("local g = Gadget(1) g:Shrink(1) g.Shrink(2, 3)", "instance method 'Gadget.Shrink' requires a non null target object")]
    [InlineData("local g = Gadget(1) g:Grow(1) g.Grow(2, 3)", "instance method 'Gadget.Grow' requires a non null target object")]
    [InlineData("local g = Gadget(1) g.Grow(Probe.NewPlain(), 1)", "instance method 'Gadget.Grow' requires a non null target object")]
    [InlineData("Probe:Boom()", "Invalid arguments to method: Probe.Boom")]
    public void A_misused_binding_is_a_lua_error_and_later_exceptions_stay_catchable(string bad, string message)
    {
        // Only text and an exit code come back from the child, so each expectation below is a
        // check on strings.
        var run = LuaProbeProcess.Run(bad);
        // Comes first and carries the whole output, so a crash is reported as such and not as a
        // missing line.
        Assert.True(run.ExitCode == 0, $"the process ended with {run.ExitCode}:\n{run.Output}");
        // Shows that the probe reached its end. Trim removes a carriage return, and an empty
        // output gives null, which fails the comparison.
        Assert.Equal("done", run.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0));
        // Raised at the script's line, inside the function the probe wraps it in.
        Assert.StartsWith("false [string \"probe\"]:2: ", run.Line("bad"));
        Assert.Contains(message, run.Line("bad"));
        // Two exceptions caught after the misuse in the same script call, joined by " / " on one
        // line; the anchors make the line end with the second message.
        Assert.Matches("^false .*Probe.Boom: InvalidOperationException: boom / false .*Probe.BoomWith: InvalidOperationException: boom with 1$", run.Line("same"));
        // The 2 sets this apart from the exception above and belongs to the following script call.
        Assert.Matches("^false .*Probe.BoomWith: InvalidOperationException: boom with 2$", run.Line("next"));
    }

    [Fact]
    public void Objects_of_new_types_keep_working_operators_delegates_assignment_and_text()
    {
        // World and Debug hold static state that other tests in this process may have changed, so
        // both are set before the environment is created.
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        using var env = LuaProbe.NewEnv();
        // Uses each kind of object properly: property writes, operators, a call to a returned
        // delegate, an array element and both ways of reaching a type through luanet. Results go
        // to globals, where the assertions can read them.
        env.DoString("""
            local p = Probe.NewPlain()
            p.Size = 7 p.Name = 'n'
            size, name = p.Size, p.Name
            sum = (Gadget(2) + Gadget(3)).Size
            neg = (-Gadget(4)).Size
            less, same, differ = Gadget(1) < Gadget(2), Gadget(5) == Gadget(5), Gadget(5) == Gadget(6)
            added = Probe.Adder()(41)
            local a = Probe.Numbers() a[1] = 9 second = a[1]
            text = tostring(Gadget(1))
            builder = luanet.import_type('System.Text.StringBuilder') ~= nil
            dotted = luanet.System.Text.StringBuilder ~= nil
            """);
        // Converted first, so the test fixes the value and not which numeric type the environment
        // returns.
        Assert.Equal(7L, Convert.ToInt64(env["size"]));
        Assert.Equal("n", env["name"]);
        Assert.Equal(5L, Convert.ToInt64(env["sum"]));
        Assert.Equal(-4L, Convert.ToInt64(env["neg"]));
        Assert.Equal(true, env["less"]);
        // The script built two separate gadgets of size 5, so a true result cannot come from
        // comparing identity; it needs the type's own equality.
        Assert.Equal(true, env["same"]);
        Assert.Equal(false, env["differ"]);
        // The delegate from Adder, given 41, returns one more.
        Assert.Equal(42L, Convert.ToInt64(env["added"]));
        Assert.Equal(9L, Convert.ToInt64(env["second"]));
        // Only the type name is required, leaving the rest of the text form free to change.
        Assert.Contains("Gadget", (string)env["text"]!);
        // The script compares with nil itself, so a plain boolean arrives here and the imported
        // class never has to cross into C#.
        Assert.Equal(true, env["builder"]);
        Assert.Equal(true, env["dotted"]);
    }
}
