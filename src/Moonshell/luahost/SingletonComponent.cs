using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// A component placed on an object by the code that needs it; the first one created is the instance,
/// a second one is an error. Main thread only.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? uniqueInstance;
    // The world the instance lives in: an instance left behind by a world that was dropped without
    // running its destroy hooks is gone, not a rival.
    private static World? instanceWorld;
    private static bool exists;
    private Transform? _t;

    public static bool Exists
    {
        get => exists && Registered is not null;
        private set => exists = value;
    }

    public static T? Instance => Registered;

    /// <summary>The instance exists, its object is not destroyed and it is active in the hierarchy.</summary>
    public static bool Active
    {
        get
        {
            var instance = Registered;
            return Exists && instance is not null && !instance.IsDestroyed
                   && !instance.GameObject.IsDestroyed && instance.GameObject.ActiveInHierarchy;
        }
    }

    public Transform CachedTransform => _t ??= Transform;

    private static T? Registered => instanceWorld == World.Current ? uniqueInstance : null;

    protected override void Awake()
    {
        var current = Registered;
        if (current is null || current.IsDestroyed)
        {
            uniqueInstance = (T)this;
            instanceWorld = World.Current;
            Exists = true;
        }
        else if (current != this)
        {
            throw new InvalidOperationException("Cannot have two instances of a SingletonComponent : " + typeof(T).Name + ".");
        }
        Log.Debug("这个是panel" + GameObject.Name.Replace("(Clone)", ""));
    }

    protected override void OnDestroy()
    {
        Unregister();
        Log.Debug("关闭是panel" + GameObject.Name.Replace("(Clone)", ""));
    }

    /// <summary>Unregisters the instance and destroys its whole object at the end of the frame.</summary>
    public void DestroyImmediate()
    {
        Unregister();
        Destroy(GameObject);
    }

    protected TU? GetComponent<TU>(string path) where TU : class
    {
        var child = CachedTransform.Find(path);
        return child is null ? null : child.GameObject.GetComponent<TU>();
    }

    protected TU AddComponent<TU>() where TU : Component => GameObject.GetComponent<TU>() ?? GameObject.AddComponent<TU>();

    private void Unregister()
    {
        if (uniqueInstance != this) return;
        Exists = false;
        uniqueInstance = null;
        instanceWorld = null;
    }
}
