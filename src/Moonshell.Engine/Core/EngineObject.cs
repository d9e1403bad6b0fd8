namespace Moonshell.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded assets.
/// A destroyed object stays reachable from old references but reports <see cref="IsDestroyed"/>,
/// so callers test "null or destroyed" explicitly with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has really been destroyed (not merely scheduled).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a deferred destroy is scheduled for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.ScheduleDestroy(obj);
    }

    /// <summary>Destroys the object now: it vanishes from child lists and component lookups at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root of the given object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        World.Current.MakePersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Deep copy of an object tree; the copy is named after the original plus "(Clone)".</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)ObjectCloner.Clone(go, parent, worldPositionStays);
            case Component c:
                var copy = ObjectCloner.Clone(c.GameObject, parent, worldPositionStays);
                var index = c.GameObject.ComponentIndex(c);
                return (T)(EngineObject)copy.ComponentAt(index);
            case ICloneableAsset asset:
                return (T)asset.CloneAsset();
            default:
                throw new ArgumentException($"cannot instantiate a {original.GetType().Name}");
        }
    }

    internal virtual void OnDestroyedByEngine() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
