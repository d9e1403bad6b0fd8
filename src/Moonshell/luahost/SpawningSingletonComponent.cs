using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// A component that makes its own object on first access and keeps it across scene loads. Once the
/// application quits, <see cref="Instance"/> gives null for good.
/// </summary>
public abstract class SpawningSingletonComponent<T> : Behaviour where T : SpawningSingletonComponent<T>
{
    private static T? uniqueInstance;
    protected static bool applicationQuitting;

    public static bool Exists { get; private set; }

    public static T? Instance
    {
        get
        {
            if (Exists && uniqueInstance is not null && !uniqueInstance.IsDestroyed) return uniqueInstance;
            if (applicationQuitting || !Application.IsPlaying) return null;
            var go = new GameObject("Singleton " + typeof(T).Name);
            var component = go.AddComponent<T>();
            uniqueInstance = component;
            DontDestroyOnLoad(go);
            Exists = true;
            return uniqueInstance;
        }
    }

    protected override void Awake()
    {
        if (uniqueInstance is null || uniqueInstance.IsDestroyed) uniqueInstance = (T)this;
        else if (uniqueInstance != this)
            throw new InvalidOperationException("Cannot have two instances of a SingletonComponent : " + typeof(T).Name + ".");
    }

    protected override void OnDestroy()
    {
        if (uniqueInstance != this) return;
        Exists = false;
        uniqueInstance = null;
    }

    protected override void OnApplicationQuit()
    {
        applicationQuitting = true;
    }

    /// <summary>Lets a fresh run (a new world in tests) spawn again.</summary>
    public static void ResetForNewRun()
    {
        applicationQuitting = false;
        Exists = false;
        uniqueInstance = null;
    }
}
