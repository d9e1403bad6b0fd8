using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine.Assets;

/// <summary>The data fields of a type by name: exact name first, then a unique case-insensitive match.</summary>
internal static class SerializedFields
{
    private sealed class Table
    {
        public readonly Dictionary<string, FieldInfo> Exact = new(StringComparer.Ordinal);
        public readonly Dictionary<string, FieldInfo?> Folded = new(StringComparer.OrdinalIgnoreCase);
    }

    private static readonly ConcurrentDictionary<Type, Table> Tables = new();

    public static FieldInfo? Find(Type type, string name)
    {
        var table = Tables.GetOrAdd(type, static t =>
        {
            var table = new Table();
            foreach (var f in ObjectCloner.DataFields(t))
            {
                // A derived field hides a base one of the same name.
                table.Exact[f.Name] = f;
                if (!table.Folded.TryGetValue(f.Name, out var other)) table.Folded[f.Name] = f;
                else if (other is null || other.Name != f.Name) table.Folded[f.Name] = null;
                else table.Folded[f.Name] = f;
            }
            return table;
        });
        if (table.Exact.TryGetValue(name, out var field)) return field;
        return table.Folded.GetValueOrDefault(name);
    }
}
