namespace Moonshell.Engine;

/// <summary>
/// The native side's way in: a text message for a named object's method. Safe to call from any
/// thread; delivery happens on the main thread at the start of the next frame.
/// </summary>
public static class NativeMessages
{
    /// <summary>Raised on the main thread for every message delivered (for diagnostics).</summary>
    public static event Action<string, string, string>? Delivered;

    public static void Send(string objectName, string methodName, string message)
    {
        var world = World.Current;
        world.Post(() => Deliver(objectName, methodName, message));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"native message {methodName} for missing object '{objectName}' dropped");
            return;
        }
        if (!target.SendMessage(methodName, message))
            Debug.LogWarning($"object '{objectName}' has no method {methodName} for a native message");
        Delivered?.Invoke(objectName, methodName, message);
    }
}
