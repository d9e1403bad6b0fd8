using Moonshell.Lua.Tests.Samples;
using Moonshell.Lua.Types;

namespace Moonshell.Lua.Tests;

/// <summary>
/// What the build's generator made of the sample types. That the generated functions behave as the
/// reflection path does is what every call test checks, running each case on both.
/// </summary>
public class LuaGeneratedBindingTests
{
    [Fact]
    public void Every_exposed_type_registered_its_binder_when_the_assembly_loaded()
    {
        Assert.Superset(new HashSet<Type>(LuaTestEnvironment.Samples), new HashSet<Type>(LuaBindingCatalog.Exposed));
    }

    [Fact]
    public void Simple_members_are_generated_and_the_rest_goes_through_reflection()
    {
        using var lua = LuaTestEnvironment.Make();
        var counter = lua.GeneratedMembers(typeof(Counter));
        // Methods and overloads of simple kinds, fields, properties, static members, callbacks, the constructors.
        Assert.Subset(new HashSet<string>(counter), new HashSet<string>
        {
            "Add", "Scale", "Put", "Length", "Describe", "Kind", "TypeName", "Apply", "Keep",
            "Total", "Fixed", "Label", "Strict", "Items", "Mood", "Made", "Shared", "new",
        });
        // Defaults, out parameters, params arrays, generic methods and events fall back.
        foreach (var name in new[] { "Ask", "TryHalf", "Sum", "Echo", "Changed" })
            Assert.DoesNotContain(name, counter);
        // A struct's members work on the value its userdata holds; its operators are metamethods.
        Assert.Subset(new HashSet<string>(lua.GeneratedMembers(typeof(Vec))), new HashSet<string> { "X", "Y", "Length", "new", "__add", "__sub", "__mul", "__unm" });
        // Inherited members are bound on the derived class.
        Assert.Subset(new HashSet<string>(lua.GeneratedMembers(typeof(Book))), new HashSet<string> { "Name", "What" });
    }

    [Fact]
    public void An_environment_without_generated_functions_binds_everything_through_reflection()
    {
        using var lua = LuaTestEnvironment.Make(generated: false);
        Assert.Empty(lua.GeneratedMembers(typeof(Counter)));
        Assert.Equal(3L, lua.One("local c = Counter() return c:Add(3)"));
    }

    [Fact]
    public void A_member_obsolete_as_an_error_is_left_out_of_the_generated_binding()
    {
        using var lua = new LuaRuntime();
        lua.Expose(typeof(Legacy));
        Assert.Contains("Current", lua.GeneratedMembers(typeof(Legacy)));
        Assert.DoesNotContain("Old", lua.GeneratedMembers(typeof(Legacy)));
        Assert.Equal(2L, lua.DoString("return Legacy():Current()")[0]);
    }
}
