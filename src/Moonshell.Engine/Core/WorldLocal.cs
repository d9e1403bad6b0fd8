using System.Runtime.CompilerServices;

namespace Moonshell.Engine;

/// <summary>
/// State that belongs to one world (input source, UI registry, colliders): a fresh world after
/// <see cref="World.Reset"/> starts with fresh state, and an old world's state goes with it.
/// </summary>
internal static class WorldLocal<T> where T : class
{
    private static readonly ConditionalWeakTable<World, T> Table = new();

    public static T Get(Func<World, T> create)
    {
        var world = World.Current;
        if (Table.TryGetValue(world, out var value)) return value;
        lock (Table)
        {
            if (Table.TryGetValue(world, out value)) return value;
            value = create(world);
            Table.Add(world, value);
            return value;
        }
    }
}
