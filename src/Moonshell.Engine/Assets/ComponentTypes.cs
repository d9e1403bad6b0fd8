/*
 * Maps a type name from a prefab to a loaded component class. Resolve first asks a cache of names
 * already found, then Lookup, which has BuildIndex refill two name indexes whenever the number of
 * loaded assemblies differs from the number at the last build. Full names are tried before short
 * ones. A name found once stays cached, so assemblies loaded later do not change its answer, while
 * failed lookups are not cached and are tried afresh on the next call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Finds component (and transform) types by the names prefabs use: the full name
/// ("Moonshell.Engine.Transform") or, when it is unique, the short name ("Transform"). Every loaded
/// assembly that references the engine is searched; assemblies loaded later are picked up.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Resolved = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the three index fields below; the cache above is a concurrent dictionary and is used
    /// outside this lock.
    /// </summary>
    private static readonly object IndexLock = new();
    private static Dictionary<string, List<Type>>? _shortNames;
    private static Dictionary<string, Type>? _fullNames;
    private static int _indexedAssemblyCount;

    /// <summary>The component type of that name deriving from <paramref name="baseType"/>, or null with the reason.</summary>
    public static Type? Resolve(string? name, Type baseType, out string? error)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "no type name given";
            return null;
        }
        if (!Resolved.TryGetValue(name, out var type))
        {
            type = Lookup(name, out error);
            if (type is null) return null;
            Resolved.TryAdd(name, type);
        }
        // Checked on each call, after the cache, because the answer depends on the caller: an
        // ordinary component's name passes for typeof(Component) but is refused for
        // typeof(Transform).
        if (!baseType.IsAssignableFrom(type) || type.IsAbstract)
        {
            error = $"type '{type.FullName}' is not a concrete {baseType.Name}";
            return null;
        }
        error = null;
        return type;
    }

    /// <summary>The name a prefab should store for a type: its full name.</summary>
    public static string CanonicalName(Type type) => type.FullName ?? type.Name;

    private static Type? Lookup(string name, out string? error)
    {
        Dictionary<string, List<Type>> shortNames;
        Dictionary<string, Type> fullNames;
        lock (IndexLock)
        {
            // The count is taken before the index is built, so an assembly that loads during the
            // build makes the next count differ and causes another rebuild.
            var count = AppDomain.CurrentDomain.GetAssemblies().Length;
            if (_shortNames is null || _fullNames is null || count != _indexedAssemblyCount)
            {
                BuildIndex(out _shortNames, out _fullNames);
                _indexedAssemblyCount = count;
            }
            // The local references stay valid after the lock is released: a rebuild puts new
            // dictionaries into the fields and leaves these as they were.
            shortNames = _shortNames;
            fullNames = _fullNames;
        }
        if (fullNames.TryGetValue(name, out var full))
        {
            error = null;
            return full;
        }
        if (shortNames.TryGetValue(name, out var candidates))
        {
            // With A.Door and B.Door loaded, "Door" has two candidates and fails with both full
            // names in the message, while "A.Door" was already answered by the full-name index.
            if (candidates.Count == 1)
            {
                error = null;
                return candidates[0];
            }
            error = $"component type name '{name}' is ambiguous ({string.Join(", ", candidates.Select(t => t.FullName))}); use the full name";
            return null;
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    private static void BuildIndex(out Dictionary<string, List<Type>> shortNames, out Dictionary<string, Type> fullNames)
    {
        shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        // The engine comes first and the rest follow in name order, so when two assemblies define
        // the same full name, TryAdd below keeps the engine's type, whatever the load order was.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a == engine ? 0 : 1).ThenBy(a => a.FullName, StringComparer.Ordinal))
        {
            if (assembly.IsDynamic) continue;
            // Assemblies without a direct reference to the engine are passed over before their
            // types are loaded. The match is on the simple name, so the referenced version does
            // not matter.
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            foreach (var type in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
                var fullName = type.FullName ?? type.Name;
                fullNames.TryAdd(fullName, type);
                if (!shortNames.TryGetValue(type.Name, out var list)) shortNames[type.Name] = list = new List<Type>(1);
                list.Add(type);
            }
        }
    }

    /// <summary>
    /// When some types of an assembly cannot be loaded, the exception still carries the others,
    /// with null in the place of each failed one; those nulls are dropped and the rest is indexed.
    /// </summary>
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
