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
            if (instance is null)
            {
                lock (_lock)
                {
                    instance ??= new T();
                }
            }
            return instance;
        }
    }

    public static bool Exists => instance is not null;
}
