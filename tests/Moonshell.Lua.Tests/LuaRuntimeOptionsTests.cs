/*
 * Runs one script against a Counter twice, with generated member functions and without, and
 * expects aliases, hidden names and the unknown-member callback to act the same. The options go in
 * when the runtime is built, before Counter is exposed.
 */
using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

public class LuaRuntimeOptionsTests
{
    private static IEnumerable<KeyValuePair<string, string>> LowerCamel(Type type) =>
        type == typeof(Counter)
            ? new Dictionary<string, string> { ["total"] = "Total", ["add"] = "Add", ["counter"] = "", ["Label"] = "Total" }
            : Enumerable.Empty<KeyValuePair<string, string>>();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Aliases_hidden_members_and_unknown_names_follow_the_options(bool generated)
    {
        var unknown = new List<string>();
        using var lua = new LuaRuntime(new LuaRuntimeOptions
        {
            Generated = generated,
            InstanceAliases = LowerCamel,
            StaticAliases = t => t == typeof(Counter) ? new Dictionary<string, string> { ["made"] = "Made" } : Enumerable.Empty<KeyValuePair<string, string>>(),
            Hidden = (_, name) => name == "GetType",
            UnknownMember = (t, name) => unknown.Add(t.Name + "." + name),
        });
        lua.Expose(typeof(Counter));
        // Writing 4 through the alias and adding 1 gives 5. Counter.made is checked only by type,
        // because each Counter built in the process raises Made.
        var results = lua.DoString("""
            local c = Counter()
            c.total = 4
            c:add(1)
            return c.Total, c.counter == c, c.Label, (pcall(function() return c.GetType end)), c.Nope == nil, type(Counter.made)
            """);
        // An alias never shadows a member of the same name ("Label" stays the property).
        Assert.Equal(new object?[] { 5L, true, "counter", false, true, "number" }, results);
        // The hidden GetType raises a script error and is not reported here; the missing Nope
        // reads as nil and is.
        Assert.Equal(new[] { "Counter.Nope" }, unknown);
    }
}
