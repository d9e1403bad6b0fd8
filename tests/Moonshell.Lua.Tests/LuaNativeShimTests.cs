using System.Runtime.InteropServices;

namespace Moonshell.Lua.Tests;

/// <summary>
/// The native trampolines against the Lua wrappers they replace: where the library is built it is in
/// use, and every call, read, write and failure gives what the wrappers give, text and line included.
/// </summary>
public class LuaNativeShimTests
{
    [Fact]
    public void The_native_trampolines_are_in_use_where_they_are_built_and_the_option_turns_them_off()
    {
        using var off = LuaTestEnvironment.Make(native: false);
        Assert.False(off.UsesNativeShim);
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        if (Environment.GetEnvironmentVariable("MOONSHELL_LUA_NATIVE") == "0") return;
        using var on = LuaTestEnvironment.Make();
        Assert.True(on.UsesNativeShim, Native.LuaNativeShim.LoadError);
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var script in ScriptTexts) data.Add(script);
        return data;
    }

    private static readonly string[] ScriptTexts =
    {
        // Calls, reads and writes that succeed.
        "local c = Counter(3) c:Add(2) c.Label = 'x' Counter.Made = 4 return c.Total, c.Label, Counter.Made, c:Put('s'), Counter.Sum(1, 2, 3)",
        "local ok, half = Counter.TryHalf(9) return ok, half, Counter.Length(nil), Counter.Shared ~= nil, Vec(1, 2) + Vec(3, 4), tostring(Vec(1, 2))",
        "local c = Counter() local f = c.Add return f(c, 5), c.Items[1], c.Names[0], c.Nope, select('#', c:Add(1))",
        // Failures: where the line is, what the text is.
        "local c = Counter() return pcall(function() c:Add('x') end)",
        "return pcall(function() local x = Counter.Nope end)",
        "return pcall(function() Counter.Nope = 1 end)",
        "return pcall(function() local c = Counter() c.Nope = 1 end)",
        "return pcall(function() local x = Counter(1, 2, 3) end)",
        "return pcall(function() local x = Faulty().Broken end)",
        "return pcall(function() return tostring(Faulty()) end)",
        "return pcall(function() local v = Vec(1, 2) + 'x' end)",
        "return pcall(function() local x = Counter().Items[7] end)",
        "return pcall(Counter.Sum, 1, 'x')",
        "return pcall(function() local x = Counter.Sum(1, 'x') return x end)",
        // A failure inside a callback that calls back into the binding, and one caught inside it.
        "return pcall(function() local r = Counter.Apply(function(x) local r = Counter().Add(x) return r end, 1) return r end)",
        "return Counter.Apply(function(x) local ok, e = pcall(Counter().Add, Counter(), 'x') return ok and 1 or #e end, 1)",
        // Names read again and again (the index remembers what it found): two classes sharing names,
        // more names than it keeps, methods and getters of one name in turn, keys that are no names.
        """
        local s, b, c, t = Shelf(), Book(), Counter(1), {}
        for i = 1, 3 do
          t[#t + 1] = s:What() .. b:What() .. s.Name .. b.Name .. tostring(s.What == b.What)
          b.Name = 'b' .. i
          t[#t + 1] = c.Total + c:Add(1) + c.Fixed + #c.Label + c.Items[1] + c:Scale(2, 1) + c.Strict + #c.Names
          t[#t + 1] = c:Put(i) .. tostring(c.Mood) .. type(c.Doubler) .. type(c.Put) .. c:Ask('q') .. tostring(c.Nope)
          t[#t + 1] = tostring(select(2, pcall(function() return c[1] end))) .. tostring(select(2, pcall(function() return c[c] end)))
          t[#t + 1] = tostring(select(2, pcall(getmetatable(c).__index, s, 'Total'))) .. getmetatable(c).__index(c, 'Total', 'extra')
        end
        return table.concat(t, ',')
        """,
        // Inside a coroutine.
        "local co = coroutine.wrap(function() coroutine.yield(Counter(1):Add(1)) local x = Counter.Nope end) return co(), pcall(co)",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_trampolines_give_what_the_Lua_wrappers_give(string script)
    {
        foreach (var generated in new[] { true, false })
        {
            using var native = LuaTestEnvironment.Make(generated);
            using var wrappers = LuaTestEnvironment.Make(generated, native: false);
            var expected = Text(wrappers.DoString(script, "@case.lua"));
            Assert.Equal(expected, Text(native.DoString(script, "@case.lua")));
        }
    }

    [Fact]
    public void Past_the_pool_of_call_trampolines_the_general_ones_give_the_same()
    {
        List<string> expected;
        using (var wrappers = LuaTestEnvironment.Make(native: false))
            expected = ScriptTexts.Select(script => Text(wrappers.DoString(script, "@case.lua"))).ToList();
        Native.LuaNativeShim.Pooling = false;
        try
        {
            using var general = LuaTestEnvironment.Make();
            Assert.Equal(expected, ScriptTexts.Select(script => Text(general.DoString(script, "@case.lua"))).ToList());
        }
        finally
        {
            Native.LuaNativeShim.Pooling = true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_member_name_once_collected_is_not_taken_for_the_next_value_at_its_address(bool generated)
    {
        // The script's copy of a long name is collected after the read; strings of the same size made
        // afterwards often take its address. None of them may read as the member found before.
        const string Script = """
            local s = Shelf()
            local tail = 'hatIsOnTheShelfWhenItsNameIsLongerThanShortStringsGo'
            local function find() local k = ('W'):rep(1) .. tail return s[k] end
            assert(find()(s) == 'long')
            collectgarbage() collectgarbage()
            for i = 1, 500 do
              local g = s[('Q'):rep(#tail + 1)]
              if g ~= nil then return 'a name that is none read as a member, try ' .. i end
              collectgarbage()
            end
            return find()(s)
            """;
        using var lua = LuaTestEnvironment.Make(generated);
        Assert.Equal("long", lua.DoString(Script, "@case.lua")[0]);
    }

    [Fact]
    public void A_failure_carries_the_scripts_line_through_the_trampolines()
    {
        using var lua = LuaTestEnvironment.Make();
        var results = lua.DoString("local c = Counter()\n\nlocal ok, e = pcall(function()\n  c.Total = 'x'\nend)\nreturn ok, e", "@case.lua");
        Assert.Equal(false, results[0]);
        Assert.Equal("case.lua:4: cannot assign a string to Counter.Total (Int32 expected)", results[1]);
    }

    [Fact]
    public void In_a_tail_call_the_trampolines_keep_the_line_the_wrappers_lose()
    {
        const string Script = "return pcall(function()\n  return Counter.Sum(1, 'x')\nend)";
        using var native = LuaTestEnvironment.Make();
        using var wrappers = LuaTestEnvironment.Make(native: false);
        if (native.UsesNativeShim) Assert.Equal("case.lua:2: Invalid arguments to method: Counter.Sum", native.DoString(Script, "@case.lua")[1]);
        Assert.Equal("Invalid arguments to method: Counter.Sum", wrappers.DoString(Script, "@case.lua")[1]);
    }

    private static string Text(object?[] values) => string.Join(" | ", values.Select(v => v switch
    {
        null => "nil",
        string s => "string " + s,
        _ => v.GetType().Name + " " + v,
    }));
}
