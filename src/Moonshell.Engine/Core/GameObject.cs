/*
 * Holds a scene object's components and active state, and answers searches over them. The
 * constructor puts the transform in slot 0 and joins the scene before it adds the other
 * components, because AddComponent hands each one to the world's Lifecycle, which may run hooks at
 * once. SetActive only stores the object's own flag; Lifecycle works out the hierarchy state from
 * it and runs the hooks. Searches go through the component list and the transform tree, and they
 * skip destroyed components.
 */
namespace Moonshell.Engine;

/// <summary>
/// A scene object: a name, a layer, an active flag, a transform and an ordered list of components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// The object's own flag combined with its ancestors' and its scene's state. Lifecycle writes
    /// it before running the hooks of a change, so code called from a hook already sees the new
    /// state.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    internal Scene? OwnerScene;
    private int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components) : this(name, World.Current.ActiveScene, components) { }

    internal GameObject(string name, Scene scene, params Type[] components)
    {
        Name = name;
        // The first transform type in the list takes the place of the plain Transform, so the
        // object starts with the right kind and needs no replacement later.
        var transformType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.AttachTo(this);
        _components.Add(transform);
        Transform = transform;
        scene.AddRoot(this);
        // A new object is an active root, so only the scene decides here. This has to be set
        // before the loop below, since AddComponent reads it to decide whether the creation and
        // enable hooks run now.
        ActiveInHierarchyCached = scene.ObjectsCanBeActive;
        foreach (var type in components)
        {
            // The transform already exists; further transform types in the list are ignored.
            if (typeof(Transform).IsAssignableFrom(type)) continue;
            AddComponent(type);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a rect transform, or null for plain objects.</summary>
    public T? TransformAs<T>() where T : Transform => Transform as T;

    /// <summary>
    /// Limited to 0..31 so that a layer can serve as a bit position in a 32-bit mask.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            _layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// The destroyed check makes a destroyed object read as inactive whatever the cached flag
    /// holds.
    /// </summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>Kept when a scene is loaded (only meaningful on root objects).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    public int ComponentCount => _components.Count;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent the refresh finds no change in the hierarchy state, so no hooks
        // run. The stored flag takes effect once the parent becomes active.
        World.Current.Lifecycle.RefreshActive(this);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. Its creation hook runs now when the object is active; an exception thrown
    /// by that hook reaches the caller and the component stays attached.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        // An object has exactly one transform, so adding another kind swaps it instead of
        // appending a second one.
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        // Non-public parameterless constructors are accepted too.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.AttachTo(this);
        // The component joins the list before Lifecycle sees it, so its creation hook can already
        // find it, and the components added earlier, through GetComponent.
        _components.Add(component);
        World.Current.Lifecycle.OnComponentAdded(component);
        return component;
    }

    private Component ReplaceTransform(Type type)
    {
        // A request for the current type or one of its base types keeps the transform. Asking for
        // plain Transform on an object with a derived one returns the derived one.
        if (type.IsInstanceOfType(Transform)) return Transform;
        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.AttachTo(this);
        // The replacement takes over from the old transform while Transform still refers to the
        // old one; only then is the old one marked destroyed and its slot reused. Slot 0 stays the
        // transform's place.
        replacement.TakeOver(Transform);
        Transform.IsDestroyed = true;
        _components[0] = replacement;
        Transform = replacement;
        return replacement;
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface, and the transform is checked
    /// first because it sits in slot 0.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of that type (a class or interface); null for none or no type.</summary>
    public Component? GetComponent(Type? type)
    {
        if (type is null) return null;
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Looks a component up by its type's short or full name (used by script bindings).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            // Walks up the base types, so a component is also found by the name of a class it
            // derives from. The walk stops before Component, so that name matches nothing. List
            // order wins: an earlier component with a matching base type is returned before a
            // later exact match.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>
    /// Returns a new array, so the caller can add or remove components while looping over it.
    /// </summary>
    public Component[] GetComponents(Type? type)
    {
        var list = new List<Component>();
        if (type is null) return list.ToArray();
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list.ToArray();
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list. CollectInChildren relies on this to gather a whole tree
    /// into one list, and a caller that reuses a list has to clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first pre-order, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, because nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first pre-order, self first; null for none or no type.</summary>
    public Component? GetComponentInChildren(Type? type, bool includeInactive = false)
    {
        if (type is null || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component[] GetComponentsInChildren(Type? type, bool includeInactive = false)
    {
        if (type is null) return Array.Empty<Component>();
        var list = new List<Component>();
        // The type is known only at run time, so this collects every live component of the tree
        // and filters afterwards, which keeps the depth-first order.
        CollectInChildren(list, includeInactive);
        list.RemoveAll(c => !type.IsInstanceOfType(c));
        return list.ToArray();
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is passed down the recursion, so results come out parent first, then each child's
    /// branch in child order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at the object itself and climbs to the root. Active state is not considered, so
    /// components on inactive ancestors are found as well.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type? type)
    {
        if (type is null) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    // The list itself, so engine loops over it use its struct enumerator instead of a boxed one (per frame per graphic).
    internal List<Component> Components => _components;

    internal int ComponentIndex(Component c) => _components.IndexOf(c);

    internal Component ComponentAt(int index) => _components[index];

    /// <summary>
    /// Only takes the component off the list. Lifecycle.DestroyComponent runs the hooks before this
    /// call and marks the component destroyed after it.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Changes the flag without hooks and without updating the hierarchy state, which keeps its old
    /// value until something recomputes it.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    // ---- messages and search ----------------------------------------------------------------

    /// <summary>Calls the named method on every component that has it (zero or one argument).</summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        var delivered = false;
        // Loops over a copy because a called method may add or remove components. One added
        // meanwhile does not get this message, and one destroyed meanwhile is skipped.
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // The non-short-circuit operator keeps calling the remaining components after the
            // first delivery.
            delivered |= MessageDispatch.TryInvoke(c, methodName, argument);
        }
        return delivered;
    }

    /// <summary>
    /// Finds an active object by name, or by a "/"-separated path from a root, over every loaded scene.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var world = World.Current;
        if (nameOrPath.Contains('/'))
        {
            // "/Menu/Panel/Button" becomes root name "Menu" and child path "Panel/Button". "/Menu"
            // leaves no further slash, so it matches root objects only, unlike a plain "Menu",
            // which is searched for at every depth.
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in world.AllRoots())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(trimmed[(slash + 1)..]);
                // When the path leads nowhere below this root, the loop goes on, since several
                // roots may share a name.
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in world.AllRoots())
        {
            var found = FindActiveByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth-first, the object before its children, leaving out inactive branches. With duplicate
    /// names the first one in root and child order wins.
    /// </summary>
    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindActiveByName(child.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal override void OnDestroyedByEngine()
    {
        // Lifecycle reads the cached field directly, without the destroyed check of
        // ActiveInHierarchy, so the field itself has to be cleared.
        ActiveInHierarchyCached = false;
    }
}
