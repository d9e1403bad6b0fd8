/*
 * Checks how .NET objects live inside a Lua environment: which userdata stands for an object, when
 * the environment lets the object go, and how structs, enumeration values, callbacks and errors
 * cross. Each test builds its own environment, runs a script and compares the returned values. The
 * lifetime tests also take the size of lua.Objects beforehand and expect exactly that size once
 * the script's references are gone and Lua has collected.
 */
using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

public class LuaObjectTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_object_gives_the_same_userdata_while_the_script_holds_it(bool generated)
    {
        using var lua = LuaTestEnvironment.Make(generated);
        var results = lua.DoString("""
            local a, b = Counter.Shared, Counter.Shared
            local c = Counter()
            return rawequal(a, b), a == b, a == c, rawequal(Counter(), Counter())
            """);
        // rawequal skips any equality metamethod, so the first true proves one shared userdata,
        // not merely two equal ones.
        Assert.Equal(new object?[] { true, true, false, false }, results);
    }

    [Fact]
    public void Objects_the_script_dropped_are_released_after_a_collection()
    {
        using var lua = LuaTestEnvironment.Make();
        // Enumeration values stay in their class tables.
        var before = lua.Objects.Count;
        var weak = MakeAndDrop(lua);
        // The global table held still roots all 100 counters here, which shows that the later drop
        // in the count comes from clearing it.
        Assert.True(lua.Objects.Count >= 100);
        lua.DoString("held = nil");
        lua.Collect();
        lua.Collect();
        Assert.Equal(before, lua.Objects.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        // A fresh push after the collection makes a working userdata again.
        Assert.Equal(1L, lua.One("local c = Counter() return c:Add(1)"));
    }

    /// <summary>
    /// Kept apart from the test so that the strong local first ends with this call; in the caller's
    /// frame it could keep the counter alive through GC.Collect.
    /// </summary>
    private static WeakReference MakeAndDrop(LuaRuntime lua)
    {
        lua.DoString("held = {} for i = 1, 100 do held[i] = Counter(i) end");
        var first = lua.DoString("return held[1]")[0];
        Assert.IsType<Counter>(first);
        return new WeakReference(first);
    }

    [Fact]
    public void An_object_pushed_again_before_its_old_userdata_is_finalized_still_works()
    {
        using var lua = LuaTestEnvironment.Make();
        var before = lua.Objects.Count;
        // Each pass drops its userdata and advances the collector a little, so a push of the same
        // object can fall between the old userdata's death and its finalizer.
        var results = lua.DoString("""
            local ids = {}
            for i = 1, 200 do
              local c = Counter.Shared
              c.Total = i
              collectgarbage('step', 1)
            end
            collectgarbage()
            return Counter.Shared.Total
            """);
        Assert.Equal(200L, results[0]);
        // The script's last line pushed Counter.Shared once more, so that userdata must go before
        // the counts can match.
        lua.Collect();
        Assert.Equal(before, lua.Objects.Count);
    }

    [Fact]
    public void Structs_cross_by_value_and_enums_by_name()
    {
        using var lua = LuaTestEnvironment.Make();
        var results = lua.DoString("""
            local v = Vec(3, 4)
            local w = v
            w.X = 6
            local c = Counter()
            c.Mood = Mood.Glad
            return v.Length, v == Vec(6, 4), tostring(v + Vec(1, 1)), c.Mood == Mood.Glad, tostring(Mood.Cross), tostring(-v)
            """);
        // A userdata is one box: both locals see the assignment, as with any reference.
        Assert.Equal(new object?[] { (double)MathF.Sqrt(52), true, "(7, 5)", true, "Cross", "(-6, -4)" }, results);
    }

    [Fact]
    public void Classes_objects_callbacks_and_errors_work_inside_coroutines()
    {
        using var lua = LuaTestEnvironment.Make();
        // The first use of a class, a callback and an error all happen on the coroutine's own stack.
        var results = lua.DoString("""
            local co = coroutine.create(function(start)
              local b = Book()
              local got = Counter.Apply(function(x) coroutine.isyieldable() return x + 1 end, start)
              local ok, e = pcall(function() Counter():Add('x') end)
              coroutine.yield(got, b:What(), ok)
              return tostring(Vec(1, 2) + Vec(1, 1)), e
            end)
            local _, got, what, ok = coroutine.resume(co, 41)
            local _, vec, e = coroutine.resume(co)
            return got, what, ok, vec, e
            """, "@case.lua");
        Assert.Equal(new object?[] { 42L, "book", false, "(2, 3)" }, results.Take(4));
        Assert.StartsWith("case.lua:4: Invalid arguments to method: Counter.Add", (string)results[4]!);
    }
}
