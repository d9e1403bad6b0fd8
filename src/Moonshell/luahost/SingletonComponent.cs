using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// A component placed on an object by the code that needs it; the first one created is the instance,
/// a second one is an error. Main thread only.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? uniqueInstance;
    private Transform? _t;

    public static bool Exists { get; private set; }

    public static T? Instance => uniqueInstance;

    /// <summary>The instance exists, its object is not destroyed and it is active in the hierarchy.</summary>
    public static bool Active => Exists && uniqueInstance is not null && !uniqueInstance.IsDestroyed
                                 && !uniqueInstance.GameObject.IsDestroyed && uniqueInstance.GameObject.ActiveInHierarchy;

    public Transform CachedTransform => _t ??= Transform;

    protected override void Awake()
    {
        if (uniqueInstance is null || uniqueInstance.IsDestroyed)
        {
            uniqueInstance = (T)this;
            Exists = true;
        }
        else if (uniqueInstance != this)
        {
            throw new InvalidOperationException("Cannot have two instances of a SingletonComponent : " + typeof(T).Name + ".");
        }
        Log.Debug("这个是panel" + GameObject.Name.Replace("(Clone)", ""));
    }

    protected override void OnDestroy()
    {
        if (uniqueInstance == this)
        {
            Exists = false;
            uniqueInstance = null;
        }
        Log.Debug("关闭是panel" + GameObject.Name.Replace("(Clone)", ""));
    }

    /// <summary>Unregisters the instance and destroys its whole object at the end of the frame.</summary>
    public void DestroyImmediate()
    {
        if (uniqueInstance == this)
        {
            Exists = false;
            uniqueInstance = null;
        }
        Destroy(GameObject);
    }

    protected TU? GetComponent<TU>(string path) where TU : class
    {
        var child = CachedTransform.Find(path);
        return child is null ? null : child.GameObject.GetComponent<TU>();
    }

    protected TU AddComponent<TU>() where TU : Component => GameObject.GetComponent<TU>() ?? GameObject.AddComponent<TU>();
}
