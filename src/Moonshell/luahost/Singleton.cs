namespace Moonshell;

/// <summary>A plain object created on first access; two threads asking at once get the same one.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly object _lock = new();
    private static T? instance;

    protected Singleton()
    {
        Init();
    }

    /// <summary>The deriving class's set-up, run by the constructor.</summary>
    public virtual void Init() { }

    public static T Instance
    {
        get
        {
            var current = Volatile.Read(ref instance);
            if (current is not null) return current;
            lock (_lock)
            {
                current = instance;
                if (current is null)
                {
                    current = new T();
                    // Published only once fully built, so a reader outside the lock never sees a half-made object.
                    Volatile.Write(ref instance, current);
                }
                return current;
            }
        }
    }

    public static bool Exists => Volatile.Read(ref instance) is not null;
}
