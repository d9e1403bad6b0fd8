using System.Collections.Concurrent;
using System.Reflection;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// The lower-camel names game scripts are written with for the engine's fields and properties:
/// <c>go.transform</c>, <c>v.x</c>, <c>Vector3.zero</c>, <c>t.fontSize</c>, <c>rt.sizeDelta</c>. Every
/// public field and property declared by an engine type (the engine layer's classes and structs, and
/// the vector and quaternion structs) answers to its name with the leading capitals lowered
/// (<c>Transform</c> → <c>transform</c>, <c>X</c> → <c>x</c>, <c>UIScale</c> → <c>uiScale</c>), for reads,
/// writes and statics alike, unless the type has a member of that name already. A game object's
/// <c>gameObject</c> is the object itself, as a component's is its object. Members of the shell's own
/// classes keep exactly their names; methods keep theirs too (<c>go:SetActive(true)</c>).
/// </summary>
internal static class LuaMemberAliases
{
    /// <summary>The member an alias stands for when it is the object itself (a game object's <c>gameObject</c>).</summary>
    public const string Itself = "";

    private static readonly ConcurrentDictionary<Type, Dictionary<string, string>> InstanceCache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, string>> StaticCache = new();
    private static readonly Assembly EngineAssembly = typeof(GameObject).Assembly;

    /// <summary>Alias → member name for reads and writes on objects (or struct values) of the type.</summary>
    public static IReadOnlyDictionary<string, string> Instance(Type type) =>
        InstanceCache.GetOrAdd(type, static t => Build(t, BindingFlags.Public | BindingFlags.Instance));

    /// <summary>Alias → member name for reads and writes of the type's statics (<c>Vector3.zero</c>).</summary>
    public static IReadOnlyDictionary<string, string> Static(Type type) =>
        StaticCache.GetOrAdd(type, static t => Build(t, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy));

    /// <summary>The name with its leading capitals lowered: "X" → "x", "SizeDelta" → "sizeDelta", "UIScale" → "uiScale".</summary>
    public static string LowerCamel(string name)
    {
        var capitals = 0;
        while (capitals < name.Length && char.IsUpper(name[capitals])) capitals++;
        if (capitals == 0) return name;
        // Of a run of capitals before a lower-case letter, the last one starts the next word.
        var lower = capitals == name.Length || capitals == 1 ? capitals : capitals - 1;
        return string.Concat(name[..lower].ToLowerInvariant(), name.AsSpan(lower));
    }

    private static bool IsEngineType(Type? type) =>
        type is not null && (type.Assembly == EngineAssembly || (type.IsValueType && type.Namespace == "System.Numerics"));

    private static Dictionary<string, string> Build(Type type, BindingFlags flags)
    {
        var aliases = new Dictionary<string, string>(StringComparer.Ordinal);
        var taken = new HashSet<string>(type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Select(m => m.Name), StringComparer.Ordinal);
        var members = type.GetFields(flags).Cast<MemberInfo>()
            .Concat(type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0));
        foreach (var member in members)
        {
            if (!IsEngineType(member.DeclaringType)) continue;
            var alias = LowerCamel(member.Name);
            if (alias == member.Name || taken.Contains(alias)) continue;
            aliases.TryAdd(alias, member.Name);
        }
        // C# cannot name a member after its type, so GameObject has no GameObject property to alias.
        if ((flags & BindingFlags.Instance) != 0 && type == typeof(GameObject)) aliases.TryAdd("gameObject", Itself);
        return aliases;
    }
}
