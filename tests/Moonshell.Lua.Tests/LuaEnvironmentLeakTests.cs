using Moonshell.Lua.Native;

namespace Moonshell.Lua.Tests;

public class LuaEnvironmentLeakTests
{
    private const string Script = """
        local c = Counter()
        for i = 1, 20 do c.Changed:Add(function(t) end) end
        Counter.Keep(function() end)
        held = { c, Vec(1, 2), Book(), Mood.Glad }
        c:Add(1)
        """;

    [Fact]
    public void Making_and_disposing_an_environment_a_hundred_times_leaves_nothing_behind()
    {
        // The first round loads what a process loads once (types, compiled delegate makers).
        Round();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = LuaCountingAllocator.Bytes;
        var weak = new List<WeakReference>();
        var registry = new HashSet<int>();
        for (var i = 0; i < 100; i++) weak.Add(Round(registry));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(bytes, LuaCountingAllocator.Bytes);
        // Nothing holds an environment after its end: not its own GC handle, not a callback, not a static.
        Assert.All(weak, w => Assert.False(w.IsAlive));
        // Every environment held the same number of registry references at its end.
        Assert.Single(registry);
    }

    private static WeakReference Round(HashSet<int>? registry = null)
    {
        var lua = LuaTestEnvironment.Make(countMemory: true);
        lua.DoString(Script);
        registry?.Add(lua.RegistryReferences());
        Assert.Equal(21, lua.Callbacks.Count);
        lua.Dispose();
        Samples.Counter.Kept = null;
        return new WeakReference(lua);
    }
}
