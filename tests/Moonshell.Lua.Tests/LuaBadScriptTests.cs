/*
 * Puts one faulty script line at a time inside a pcall and checks the error's position, its text
 * and that the same objects still work. Each case runs in a new environment, once with the
 * generated functions and once through reflection, so both paths must word their errors alike.
 */
namespace Moonshell.Lua.Tests;

/// <summary>
/// Script mistakes that used to end the process: each is a Lua error at the script's line that
/// pcall catches, and the environment keeps working after it.
/// </summary>
public class LuaBadScriptTests
{
    /// <summary>
    /// Each row is a line of Lua that can use the local c, a new Counter, and a part of the message
    /// it must raise. A row has to stay on one line, because the expected position is fixed.
    /// Indexes count from 0, so Items[3] is already outside an array of length 3. A number is not
    /// turned into text for a string member, so c.Label = 12 is refused.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "c:Nope()", "attempt to call a nil value (method 'Nope')" },
        { "local x = Counter.Nope", "'Nope' is not a static member of Counter" },
        { "c.Nope = 1", "no member 'Nope' in Counter" },
        { "c.Strict = 1", "Error setting property 'Strict': strict refuses 1" },
        { "c.Total = 'x'", "cannot assign a string to Counter.Total (Int32 expected)" },
        { "c.Label = 12", "cannot assign a number to Counter.Label (String expected)" },
        { "c.Fixed = 1", "Counter.Fixed cannot be assigned" },
        { "local v = Vec(1, 2) + 'x'", "Invalid arguments to method: Vec.op_Addition" },
        { "local v = Vec(1, 2) * Vec(1, 2)", "Invalid arguments to method: Vec.op_Multiply" },
        { "local v = c + 1", "attempt to perform arithmetic on a Counter value" },
        { "local d = c.Doubler local x = d('x')", "Invalid arguments to method: Func.Invoke" },
        { "local d = c.Doubler local x = d(1, 2)", "Invalid arguments to method: Func.Invoke" },
        { "local x = c.Items[3]", "index 3 is outside the array (length 3)" },
        { "local x = c.Items[-1]", "index -1 is outside the array (length 3)" },
        { "c.Items[0] = {}", "cannot assign a table to Int32[][0] (Int32 expected)" },
        { "local x = c.Names[5]", "index 5 is outside the list (count 2)" },
        { "local x = tostring(Faulty())", "no text for you" },
        { "local x = Faulty().Broken", "broken getter" },
        { "Faulty():Throw()", "thrown on purpose" },
        { "c:Add('x')", "Invalid arguments to method: Counter.Add" },
        { "c:Add()", "Invalid arguments to method: Counter.Add" },
        { "c.Add(1)", "instance method 'Counter.Add' requires a non null target object" },
        { "local ok, half = Counter.TryHalf('x')", "Invalid arguments to method: Counter.TryHalf" },
        { "Counter.Sum(1, 'x')", "Invalid arguments to method: Counter.Sum" },
        { "local x = Counter(1, 2, 3)", "Invalid arguments to method: Counter.Counter" },
        { "Counter.Apply(function(x) error('inside') end, 1)", "A .NET exception occurred in user-code: Counter.Apply: LuaScriptException: case.lua:3: inside" },
        { "c[{}] = 1", "property names must be strings" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_call_is_a_catchable_error_at_the_scripts_line(string line, string message)
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated);
            // The faulty line is the third of the chunk, after the local and the pcall line. Lua
            // takes a chunk name starting with @ as a file name, which gives the prefix
            // case.lua:3: checked below.
            var results = lua.DoString("local c = Counter()\nlocal ok, e = pcall(function()\n" + line + "\nend)\nreturn ok, e, c:Add(2)", "@case.lua");
            Assert.Equal(false, results[0]);
            var text = Assert.IsType<string>(results[1]);
            Assert.StartsWith("case.lua:3:", text);
            Assert.Contains(message, text);
            // The counter starts at 0, so 2 shows that the failed line neither changed its total
            // nor stopped later calls on it.
            Assert.Equal(2L, results[2]);
        }
    }
}
