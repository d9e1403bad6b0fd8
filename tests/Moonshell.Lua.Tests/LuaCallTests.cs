/*
 * Runs short scripts against the sample types and compares what they return with what the .NET
 * members give. The theory runs each script in a generated and a reflecting environment, while the
 * facts look at class tables, methods pushed one by one and several environments alive together.
 * The sample types keep static state that the environments share, so a script that depends on such
 * a value sets it first.
 */
using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>Calls as scripts write them, through the generated functions and through the reflection path alike.</summary>
public class LuaCallTests
{
    /// <summary>
    /// Each row is a script and its first result; later results are not compared, so
    /// Counter.Length('abc'), Counter.Length(nil) expects just 3. Lua integers come back as long
    /// and floats as double, hence 6L beside 1.5. Counter.Made is set to 40 before a counter is
    /// made, so the row gives 41 on both paths whatever ran earlier. An out value follows the
    /// return value: TryHalf(7) gives false and 3. Add(2.75) drops the fraction, but 2^40 does not
    /// fit an int and is refused.
    /// </summary>
    public static TheoryData<string, object?> Cases() => new()
    {
        // Fields, properties, static members.
        { "local c = Counter(5) c.Total = c.Total + 1 return c.Total", 6L },
        { "local c = Counter() c.Label = 'x' return c.Label", "x" },
        { "local c = Counter() c.Label = nil return c.Label == nil", true },
        { "Counter.Made = 40 local c = Counter() return Counter.Made", 41L },
        { "return Counter().Fixed", 7L },
        { "return Counter().Nope == nil", true },
        { "return Counter().Items[1]", 20L },
        { "return #Counter().Items", 3L },
        { "return Counter().Names[1]", "b" },
        // Numbers between the number types, with their ranges.
        { "return Counter():Scale(3, 0.5)", 1.5 },
        { "return Counter():Add(2.75)", 2L },
        { "return pcall(Counter().Add, Counter(), 2^40)", false },
        { "return Counter.Length('abc'), Counter.Length(nil)", 3L },
        // Overloads by the Lua types of the arguments.
        { "return Counter():Put(1)", "int 1" },
        { "return Counter():Put('s')", "string s" },
        { "return Counter():Put(1.5)", "double 1.5" },
        { "return Counter.Kind(Book())", "book" },
        { "return Counter.Kind(Shelf())", "shelf" },
        // Defaults, out, params, generics, types.
        { "return Counter():Ask('q')", "q:1:False" },
        { "return Counter():Ask('q', true)", "q:1:True" },
        { "return Counter():Ask('q', 3, true)", "q:3:True" },
        { "local ok, half = Counter.TryHalf(8) return tostring(ok) .. half", "true4" },
        { "local ok, half = Counter.TryHalf(7) return tostring(ok) .. half", "false3" },
        { "return Counter.Sum(1, 2, 3)", 6L },
        { "local r, x = Counter.Bump(4) return r + x", 55L },
        { "return Counter.Sum()", 0L },
        { "local b = Book() return Counter.Echo(b) == b", true },
        { "return Counter.TypeName(Book)", "Book" },
        { "return Counter.TypeName(nil)", "none" },
        { "return Counter.Describe(1), Counter.Describe('s'), Counter.Describe(nil)", "Int64" },
        // Values as long as an object's userdata are not objects: text, a list, another userdata.
        { "return select(2, pcall(Counter.Kind, 'abcdefgh'))", "Invalid arguments to method: Counter.Kind" },
        { "return select(2, pcall(Counter.Kind, {1, 2, 3, 4, 5, 6, 7, 8}))", "Invalid arguments to method: Counter.Kind" },
        { "return select(2, pcall(Counter.Kind, Vec(1, 2)))", "Invalid arguments to method: Counter.Kind" },
        { "return select(2, pcall(Counter().Add, 'abcdefgh', 1))", "instance method 'Counter.Add' requires a non null target object" },
        // Inherited and overridden members, enums, callbacks.
        { "local b = Book() b.Name = 'n' return b.Name .. b:What()", "nbook" },
        { "return Counter().Mood == Mood.Calm", true },
        { "return Mood.Calm == Mood.Calm, Mood.Calm == Mood.Glad", true },
        { "local c = Counter() c.Mood = Mood.Cross return tostring(c.Mood)", "Cross" },
        { "return Counter.Apply(function(x) return x * 3 end, 5)", 15L },
        { "return Counter().Doubler(21)", 42L },
        // Operators of a struct: overloads by operand kinds, unary minus.
        { "return tostring(Vec(1, 2) * 3)", "(3, 6)" },
        { "return tostring(Vec(1, 2) - Vec(1, 1))", "(0, 1)" },
        { "return tostring(-Vec(1, 2))", "(-1, -2)" },
        { "local v = Vec() v.X = 2 return v.X", 2.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_call_gives_what_the_member_gives(string script, object? expected)
    {
        // Both environments are open while the script runs in each, so the second run also shows
        // that the first did not disturb it.
        using var generated = LuaTestEnvironment.Make(generated: true);
        using var reflected = LuaTestEnvironment.Make(generated: false);
        Assert.Equal(expected, generated.One(script));
        Assert.Equal(expected, reflected.One(script));
    }

    [Fact]
    public void Static_methods_and_constants_are_plain_fields_of_the_class_table()
    {
        using var lua = LuaTestEnvironment.Make();
        // The rawget call skips metatables, so a non-nil result means Sum is stored in the class
        // table itself and not looked up on demand. An enum value is userdata, not a number.
        var results = lua.DoString("return type(Counter.Sum), type(Mood.Glad), rawget(Counter, 'Sum') ~= nil, type(Counter)");
        Assert.Equal(new object?[] { "function", "userdata", true, "table" }, results);
    }

    [Fact]
    public void A_method_pushed_by_itself_is_a_function_with_the_same_checks()
    {
        using var lua = LuaTestEnvironment.Make();
        var l = lua.Handle;
        // PushMethod leaves the function on the Lua stack and SetGlobal takes it off to name it,
        // so each push needs its SetGlobal before the next.
        lua.PushMethod(l, typeof(Counter).GetMethod(nameof(Counter.Add))!);
        lua.State.SetGlobal("add");
        lua.PushMethod(l, typeof(Counter).GetConstructor(new[] { typeof(int) })!);
        lua.State.SetGlobal("make");
        // The failing add sits inside a Lua function, which gives the error a script line; calling
        // it straight from pcall gives a message without a position, as in the Counter.Kind rows
        // above. The counter starts at 4 and the refused call adds nothing, so add(c, 2) returns
        // 6.
        var results = lua.DoString("local c = make(4) local ok, e = pcall(function() add(c, 'x') end) return add(c, 2), ok, e", "@case.lua");
        Assert.Equal(6L, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Equal("case.lua:1: Invalid arguments to method: Counter.Add", results[2]);
    }

    [Fact]
    public void Environments_used_in_turn_each_reach_their_own_objects()
    {
        // Each environment's first object takes the same handle, so a call routed to the other
        // environment would find the wrong counter.
        using var a = LuaTestEnvironment.Make();
        using var b = LuaTestEnvironment.Make();
        // A coroutine has a Lua state of its own, so calls from inside it must still be led back
        // to this environment.
        a.DoString("c = Counter(1) co = coroutine.wrap(function() while true do coroutine.yield(c:Add(1) + c.Total) end end)");
        b.DoString("c = Counter(100)");
        var seen = new List<object?>();
        for (var i = 0; i < 3; i++)
        {
            seen.Add(a.One("return c:Add(1)"));
            seen.Add(b.One("return c.Total + c:Add(1)"));
            seen.Add(a.One("return co()"));
        }
        // In the first round a goes from 1 to 2, b gives 100 + 101 = 201, and the coroutine raises
        // a to 3 and yields 3 + 3 = 6. Each round adds 2 to a's counter and 1 to b's, so a ends at
        // 7.
        Assert.Equal(new object?[] { 2L, 201L, 6L, 4L, 203L, 10L, 6L, 205L, 14L }, seen);
        // Opening and closing a third environment must leave the others usable: a's counter goes
        // on from 7 to 8.
        using (LuaTestEnvironment.Make()) { }
        Assert.Equal(8L, a.One("return c:Add(1)"));
    }
}
