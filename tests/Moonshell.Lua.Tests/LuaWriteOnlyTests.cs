using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>
/// A property that can be written but not read is a catchable error at the script's line when read,
/// not nil like a name the type lacks; written, it works. The same on the generated and the
/// reflection path, with the native trampolines and the Lua wrappers.
/// </summary>
public class LuaWriteOnlyTests
{
    public static TheoryData<string, string> Reads() => new()
    {
        { "return g.Level", "Gauge.Level cannot be read" },
        { "local v = g.Level return v", "Gauge.Level cannot be read" },
        { "return g['Level']", "Gauge.Level cannot be read" },
        { "return g.Level + 1", "Gauge.Level cannot be read" },
        { "return Gauge.Limit", "Gauge.Limit cannot be read" },
        // a getter that is not public is no getter for the scripts
        { "return g.Secret", "Gauge.Secret cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reading_a_write_only_property_is_a_catchable_error_with_the_scripts_line(string read, string message)
    {
        foreach (var (generated, native) in Modes)
        {
            var unknown = new List<string>();
            using var lua = new LuaRuntime(new LuaRuntimeOptions { Generated = generated, NativeShim = native, UnknownMember = (_, name) => unknown.Add(name) });
            lua.Expose(typeof(Gauge));
            var results = lua.DoString("local g = Gauge()\nlocal ok, e = pcall(function()\n" + read + "\nend)\nreturn ok, e, g:Peek()", "@case.lua");
            Assert.Equal(new object?[] { false, "case.lua:3: " + message, 5L }, results);
            Assert.Empty(unknown);
        }
    }

    [Fact]
    public void A_write_only_property_is_written_through_its_setter()
    {
        foreach (var (generated, native) in Modes)
        {
            using var lua = new LuaRuntime(new LuaRuntimeOptions { Generated = generated, NativeShim = native });
            lua.Expose(typeof(Gauge));
            var results = lua.DoString("local g = Gauge() g.Level = 4 g.Secret = 6 Gauge.Limit = 8 return g.Stored, g:Peek(), Gauge.StaticStored, g.Nope", "@case.lua");
            Assert.Equal(new object?[] { 4L, 6L, 8L, null }, results);
            Assert.Equal(generated, lua.GeneratedMembers(typeof(Gauge)).Contains("Level"));
        }
    }

    [Fact]
    public void An_uncaught_read_fails_the_chunk_at_its_line()
    {
        foreach (var (generated, native) in Modes)
        {
            using var lua = new LuaRuntime(new LuaRuntimeOptions { Generated = generated, NativeShim = native });
            lua.Expose(typeof(Gauge));
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local g = Gauge()\nlocal x = g.Level", "@case.lua"));
            Assert.Equal("case.lua:2: Gauge.Level cannot be read", e.Message);
            Assert.Equal(1L, lua.One("return 1"));
        }
    }

    private static readonly (bool Generated, bool Native)[] Modes = { (true, true), (false, true), (true, false), (false, false) };
}
