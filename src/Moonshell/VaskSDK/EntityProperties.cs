using System.Collections.Concurrent;
using System.Reflection;

namespace VaskSDK;

/// <summary>
/// The public properties of an entity type that take part in its JSON form: most derived type first,
/// each type's in declaration order, statics included, indexers left out.
/// </summary>
internal static class EntityProperties
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Cache = new();

    public static PropertyInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var result = new List<PropertyInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var level = t; level is not null && level != typeof(object); level = level.BaseType)
        {
            var declared = level.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var p in declared)
            {
                if (p.GetIndexParameters().Length > 0) continue;
                // A property hidden by a derived one of the same name is not part of the form.
                if (!seen.Add(p.Name)) continue;
                if (p.GetMethod is null || !p.GetMethod.IsPublic) continue;
                result.Add(p);
            }
        }
        return result.ToArray();
    });

    public static object? Read(PropertyInfo p, object target) => p.GetValue(p.GetMethod!.IsStatic ? null : target);
}
