namespace VaskSDK;

/// <summary>A plain object created once, on first access, even when two threads ask at the same time.</summary>
public class BaseSdk<T> where T : new()
{
    private static readonly object _lock = new();
    private static T? _instance;
    private static volatile bool _exists;

    public static T Instance
    {
        get
        {
            if (!_exists)
            {
                lock (_lock)
                {
                    if (!_exists)
                    {
                        _instance = new T();
                        _exists = true;
                    }
                }
            }
            return _instance!;
        }
    }

    public static bool Exists => _exists;
}
