/*
 * Copies a GameObject tree in two passes that share one map from originals to copies. CopyTree
 * first builds each object, transform and component while the new root is inactive, filling the
 * map. CopyFields then copies the data fields, and CopyValue looks references up in the finished
 * map. Parenting and activation come last, once the fields hold their final values.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>
/// Deep-copies an object tree with its components. Data fields (public, or marked
/// <see cref="SerializeFieldAttribute"/>) are copied; references to objects and components inside
/// the tree point at their copies, references to anything else are shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>();
        var copy = CopyTree(source, map, isRoot: true);
        // Must wait until CopyTree has returned: a field may refer to an object later in the tree,
        // which would be missing from a half-filled map and so stay pointed at the original.
        // Transforms are left out because CopyFrom has already copied their placement.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && fc is not Transform) CopyFields(fc, tc, map);
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        // The copy's root is still inactive here; activating it after SetParent means its active
        // state is worked out under the final parent.
        if (source.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var transformType = source.Transform.GetType();
        var go = new GameObject(isRoot ? source.Name + "(Clone)" : source.Name, World.Current.ActiveScene, transformType);
        // Build inactive so that no hook runs before every field has been copied.
        go.SetActiveSelfSilently(false);
        go.ActiveInHierarchyCached = false;
        go.Layer = source.Layer;
        go.Tag = source.Tag;
        go.Transform.CopyFrom(source.Transform);
        map[source] = go;
        map[source.Transform] = go.Transform;
        foreach (var c in source.Components)
        {
            // The GameObject constructor has already made a transform of the same type, so adding
            // another is skipped.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = go.AddComponent(c.GetType());
            if (c is Behaviour b && cc is Behaviour cb) cb.Enabled = b.Enabled;
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, map, isRoot: false);
            childCopy.Transform.SetParent(go.Transform, false);
            // Only the child's own flag is restored; the root above it stays inactive, so the
            // subtree does not become active yet.
            if (child.GameObject.ActiveSelf) childCopy.SetActiveSelfSilently(true);
        }
        return go;
    }

    /// <summary>
    /// Lists the copied fields of a type, base class first, and caches them per type. Reading each
    /// level with DeclaredOnly is what finds marked private fields of base classes. Readonly and
    /// NonSerialized fields are left out, even when public.
    /// </summary>
    public static FieldInfo[] DataFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        var chain = new Stack<Type>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType)
            chain.Push(x);
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in DataFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    // Plain [Serializable] classes are data: each copy gets its own instance, as with arrays and lists.
    // Deeper nesting than this is shared rather than risk endless self-references.
    private const int MaxPlainDepth = 10;

    /// <summary>
    /// The attribute is looked up without inheritance, so a subclass of a serializable class must
    /// carry it too. Classes rejected here, such as dictionaries (they are IEnumerable), are shared
    /// between original and copy.
    /// </summary>
    internal static bool IsPlainDataClass(Type t) =>
        t.IsClass && t.IsDefined(typeof(SerializableAttribute), false)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t != typeof(string) && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t);

    private static object CopyPlain(object value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        var type = value.GetType();
        // An object whose field points to itself is copied at depths 0 to 9; at depth 10 the
        // original is returned, which ends the recursion.
        if (depth >= MaxPlainDepth) return value;
        // Without a parameterless constructor the instance is created raw: no constructor or field
        // initializer runs, so fields outside DataFields keep their default values.
        var copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in DataFields(type))
            f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // Objects outside the tree are not in the map, so the copy refers to the same one
                // as the source.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
                var elementType = array.GetType().GetElementType()!;
                var arr = Array.CreateInstance(elementType, array.Length);
                // Depth is passed on unchanged: only plain classes count towards MaxPlainDepth,
                // not the arrays and lists between them.
                for (var i = 0; i < array.Length; i++) arr.SetValue(CopyValue(array.GetValue(i), map, depth), i);
                return arr;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map, depth));
                return copy;
            default:
                return IsPlainDataClass(value.GetType()) ? CopyPlain(value, map, depth) : value;
        }
    }
}
