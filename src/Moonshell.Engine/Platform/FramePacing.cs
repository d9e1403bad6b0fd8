namespace Moonshell.Engine;

/// <summary>
/// Lets work that advances once per frame ask the host to stop pacing frames. A routine that starts
/// the next download in the frame in which the last one finished is bound by the frame rate; while
/// anyone holds the loop, the desktop host drops its frame-rate cap and vertical sync and the headless
/// loop stops sleeping between frames. Holders are named objects, so a repeated request or release
/// is harmless.
/// </summary>
public static class FramePacing
{
    private static readonly object Gate = new();
    private static readonly HashSet<object> Holders = new(ReferenceEqualityComparer.Instance);
    private static volatile bool _unthrottled;

    /// <summary>True while at least one holder wants frames as fast as they come.</summary>
    public static bool Unthrottled => _unthrottled;

    /// <summary>Starts (<paramref name="on"/> true) or ends one holder's request.</summary>
    public static void SetUnthrottled(object holder, bool on)
    {
        ArgumentNullException.ThrowIfNull(holder);
        lock (Gate)
        {
            if (on) Holders.Add(holder);
            else Holders.Remove(holder);
            _unthrottled = Holders.Count > 0;
        }
    }

    /// <summary>Drops every request (a new world in tests, or shutdown).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Holders.Clear();
            _unthrottled = false;
        }
    }
}
