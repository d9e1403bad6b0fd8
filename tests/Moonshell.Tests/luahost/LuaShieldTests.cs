/*
 * Checks how the Lua binding treats .NET failures and ordinary use of the same types. The theory
 * passes a misusing script to LuaProbeProcess and judges the run by its exit code and by the
 * printed lines labelled bad, same and next. The fact stays in the test process: it builds an
 * environment with LuaProbe.NewEnv, runs one chunk that stores its results in Lua globals, and
 * reads them back through the indexer. Together they show that misuse ends as an error while the
 * correct forms still give correct values.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Scripts that misuse the binding get a Lua error they can catch, and the shell calls after it (in
/// the same script call and the next) still report their .NET exceptions as Lua errors instead of
/// ending the process. Each script runs in a child process, so a crash fails only its own case.
/// </summary>
public sealed class LuaShieldTests
{
    /// <summary>
    /// A row pairs a script with a fragment of the message it must cause. Some scripts make a valid
    /// or tolerated call first, so the failure comes from a later call on the same object or
    /// member.
    /// </summary>
    [Theory]
    // Assignments to an object whose type had no member read before.
    [InlineData("local p = Probe.NewPlain() p.Nope = 1", "field or property 'Nope' does not exist")]
    [InlineData("local p = Probe.NewPlain() p.Strict = 3", "Error setting property")]
    [InlineData("local a = Probe.Numbers() a[10] = 1", "Index was outside the bounds of the array")]
    // Operators.
    [InlineData("local x = Gadget(1) + 5", "Cannot call (op_Addition) on object type Gadget")]
    [InlineData("local x = Gadget(-1) + Gadget(2)", "negative gadget")]
    [InlineData("local x = -Gadget(-1)", "negative gadget")]
    [InlineData("local x = Gadget(-1) < Gadget(2)", "negative gadget")]
    [InlineData("local x = Gadget(-1) == Gadget(2)", "negative gadget")]
    [InlineData("local x = Gadget(1) <= Probe.NewPlain()", "Cannot call (op_LessThanOrEqual) on object type Gadget")]
    // A delegate's call.
    [InlineData("local f = Probe.Adder() local x = f('x')", "Cannot invoke delegate (invalid arguments")]
    [InlineData("Probe.Thrower()()", "delegate boom")]
    // The luanet functions.
    [InlineData("luanet.load_assembly('No.Such.Assembly')", "Could not load file or assembly 'No.Such.Assembly")]
    [InlineData("local x = luanet.NoSuchThing.Deeper luanet.import_type({})", "Value cannot be null")]
    [InlineData("luanet.make_object({}, 'No.Such.Type')", "can not find superclass 'No.Such.Type'")]
    [InlineData("luanet.free_object(5)", "unregister_table: arg is not valid table")]
    [InlineData("luanet.get_method_bysig(Gadget, 'Nope', 'System.Int32')", "Object reference not set")]
    [InlineData("luanet.get_constructor_bysig(nil)", "first arg is invalid type reference")]
    // Keys of the wrong kind.
    [InlineData("local p = Probe.NewPlain() p[{}] = 1", "property names must be strings")]
    [InlineData("local a = Probe.Numbers() local x = a[10]", "Index was outside the bounds of the array")]
    [InlineData("Gadget[true] = 1", "property names must be strings")]
    [InlineData("local p = Probe.NewPlain() local x = p[{}] .. p[true] .. p[0/0]", "attempt to concatenate a nil value")]
    // A wrong self.
    [InlineData("Gadget.Grow(nil, 1)", "Unknown member name Grow")]
    [InlineData("local g = Gadget(1) g.Grow(2)", "instance method 'Grow' requires a non null target object")]
    [InlineData("local g = Gadget(1) g:Shrink(1) g.Shrink(2, 3)", "Non-static method requires a target")]
    [InlineData("local g = Gadget(1) g:Grow(1) g.Grow(2, 3)", "instance method 'Grow' requires a non null target object")]
    [InlineData("local g = Gadget(1) g.Grow(Probe.NewPlain(), 1)", "does not match target type")]
    [InlineData("Probe:Boom()", "Invalid arguments to method: Probe.Boom")]
    public void A_misused_binding_is_a_lua_error_and_later_exceptions_stay_catchable(string bad, string message)
    {
        var run = LuaProbeProcess.Run(bad);
        // The exit code is checked first, with the whole output in the message, because after a
        // crash the labelled lines below may be missing and would hide the cause.
        Assert.True(run.ExitCode == 0, $"the process ended with {run.ExitCode}:\n{run.Output}");
        // The last line that is not blank must be "done", which shows the child ran to its end.
        // Trimming removes a carriage return and skips trailing blank lines.
        Assert.Equal("done", run.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0));
        // A script that went through without an error fails here, before its message is looked at.
        Assert.StartsWith("false ", run.Line("bad"));
        Assert.Contains(message, run.Line("bad"));
        // Both later failures must stand on one line in this order, separated by a slash: first
        // the plain boom, then the one with argument 1.
        Assert.Matches("^false .*<boom> / false .*<boom with 1>", run.Line("same"));
        // The exception of the following script call carries 2, so it cannot be mistaken for a
        // repeat of the line before.
        Assert.Matches("^false .*<boom with 2>", run.Line("next"));
    }

    [Fact]
    public void Objects_of_new_types_keep_working_operators_delegates_assignment_and_text()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        using var env = LuaProbe.NewEnv();
        // Names without "local" become globals, which is how the asserts reach them; p and a stay
        // inside the chunk.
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
        // Numbers go through Convert.ToInt64 so that the check holds whether the binding hands
        // back an integer or a floating-point box.
        Assert.Equal(7L, Convert.ToInt64(env["size"]));
        Assert.Equal("n", env["name"]);
        Assert.Equal(5L, Convert.ToInt64(env["sum"]));
        Assert.Equal(-4L, Convert.ToInt64(env["neg"]));
        Assert.Equal(true, env["less"]);
        Assert.Equal(true, env["same"]);
        Assert.Equal(false, env["differ"]);
        // The delegate is called with 41 and must give 42, so both the argument and the result
        // cross the binding.
        Assert.Equal(42L, Convert.ToInt64(env["added"]));
        // The element is written as 9 and read back from the same index, which covers array
        // assignment and array reading together.
        Assert.Equal(9L, Convert.ToInt64(env["second"]));
        Assert.Contains("Gadget", (string)env["text"]!);
        Assert.Equal(true, env["builder"]);
        Assert.Equal(true, env["dotted"]);
    }
}
