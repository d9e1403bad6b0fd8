using System.Runtime.CompilerServices;

namespace Moonshell.Engine.Assets;

/// <summary>The built-in resources of one world: what tests and code registered, and what was loaded.</summary>
internal sealed class ResourceStore
{
    private static readonly ConditionalWeakTable<World, ResourceStore> Table = new();

    public readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EngineObject> Loaded = new(StringComparer.Ordinal);
    public readonly HashSet<string> Loading = new(StringComparer.Ordinal);

    public static ResourceStore Of(World world) => Table.GetValue(world, static _ => new ResourceStore());
}
