/*
 * Reflects over a behaviour's concrete type when one is constructed and caches the resulting
 * flags, so instances of that type share one immutable object.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
    });

    private static bool Overrides(Type type, string name)
    {
        // The empty parameter list keeps an overload such as Update(int) from matching or making
        // the lookup ambiguous.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method hiding the hook with
        // "new" doesn't, being its own base definition.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
               && method.DeclaringType != typeof(Behaviour);
    }
}
