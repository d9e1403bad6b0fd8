using System.Collections.Concurrent;

namespace Moonshell.Lua.Types;

/// <summary>
/// The generated bindings of the process: each assembly with exposed types registers its types'
/// binders here when it loads (the generator's module initializer).
/// </summary>
public static class LuaBindingCatalog
{
    private static readonly ConcurrentDictionary<Type, Action<LuaClassBuilder>> Binders = new();
    private static readonly ConcurrentQueue<Type> ExposedTypes = new();

    public static void Register(Type type, Action<LuaClassBuilder> binder)
    {
        if (Binders.TryAdd(type, binder)) ExposedTypes.Enqueue(type);
    }

    public static bool TryGet(Type type, out Action<LuaClassBuilder>? binder) => Binders.TryGetValue(type, out binder);

    /// <summary>Every type an assembly of the process exposed, in the order they registered.</summary>
    public static IReadOnlyCollection<Type> Exposed => ExposedTypes.ToArray();
}
