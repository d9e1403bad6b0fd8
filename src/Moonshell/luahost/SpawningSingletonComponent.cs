using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// A component that makes its own object on first access and keeps it across scene loads. Once the
/// application quits, <see cref="Instance"/> gives null for good.
/// </summary>
public abstract class SpawningSingletonComponent<T> : Behaviour where T : SpawningSingletonComponent<T>
{
    private static T? uniqueInstance;
    // The world the instance (and the quit) belongs to; a fresh world starts with neither.
    private static World? instanceWorld;
    private static World? quitWorld;
    private static bool exists;

    /// <summary>Set when the application quits, so no late access during shutdown spawns an object.</summary>
    protected static bool applicationQuitting
    {
        get => quitWorld is not null && quitWorld == World.Current;
        set => quitWorld = value ? World.Current : null;
    }

    public static bool Exists
    {
        get => exists && Registered is not null;
        private set => exists = value;
    }

    public static T? Instance
    {
        get
        {
            if (Exists) return uniqueInstance;
            var world = World.Current;
            // The quit hooks of other objects may run before ours: quitting counts from its first step.
            if (applicationQuitting || world.IsQuitting || !Application.IsPlaying) return null;
            var go = new GameObject("Singleton " + typeof(T).Name);
            var component = go.AddComponent<T>();
            uniqueInstance = component;
            instanceWorld = world;
            DontDestroyOnLoad(go);
            Exists = true;
            return uniqueInstance;
        }
    }

    private static T? Registered
    {
        get
        {
            var instance = instanceWorld == World.Current ? uniqueInstance : null;
            return instance is null || instance.IsDestroyed ? null : instance;
        }
    }

    protected override void Awake()
    {
        var current = Registered;
        if (current is null)
        {
            uniqueInstance = (T)this;
            instanceWorld = World.Current;
        }
        else if (current != this)
        {
            throw new InvalidOperationException("Cannot have two instances of a SingletonComponent : " + typeof(T).Name + ".");
        }
    }

    protected override void OnDestroy()
    {
        if (uniqueInstance != this) return;
        Exists = false;
        uniqueInstance = null;
        instanceWorld = null;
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
        instanceWorld = null;
    }
}
