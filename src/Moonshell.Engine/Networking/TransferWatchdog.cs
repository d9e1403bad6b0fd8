using System.Diagnostics;

namespace Moonshell.Engine.Networking;

/// <summary>
/// Looks at every running transfer's guards every <see cref="Period"/>, on one timer for the
/// whole process. The timer runs while transfers are watched and stops a second after the last one
/// went, so a run of short transfers does not start and stop it for each.
/// </summary>
internal static class TransferWatchdog
{
    /// <summary>How often the guards are looked at: the precision of every time-out.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(50);

    private static readonly object Gate = new();
    private static readonly List<TransferDeadline> Watched = new();
    private static TransferDeadline[] _snapshot = Array.Empty<TransferDeadline>();
    private static bool _changed;
    private static Timer? _timer;
    private static long _idleSince;

    public static void Watch(TransferDeadline deadline)
    {
        lock (Gate)
        {
            Watched.Add(deadline);
            _changed = true;
            _idleSince = 0;
            _timer ??= new Timer(_ => Tick(), null, Period, Period);
        }
    }

    public static void Forget(TransferDeadline deadline)
    {
        lock (Gate)
        {
            // Most transfers end in the order they began: look from the front.
            var at = Watched.IndexOf(deadline);
            if (at < 0) return;
            Watched.RemoveAt(at);
            _changed = true;
        }
    }

    private static void Tick()
    {
        TransferDeadline[] watched;
        var now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (_changed)
            {
                _snapshot = Watched.ToArray();
                _changed = false;
            }
            watched = _snapshot;
            if (watched.Length == 0)
            {
                if (_idleSince == 0) _idleSince = now;
                else if (now - _idleSince > Stopwatch.Frequency && _timer is { } timer)
                {
                    timer.Dispose();
                    _timer = null;
                    _idleSince = 0;
                }
                return;
            }
        }
        foreach (var deadline in watched)
        {
            try
            {
                deadline.Check(now);
            }
            catch (Exception e)
            {
                // A guard that cannot fire must not stop the others from being checked.
                Moonshell.Engine.Debug.LogException(e);
            }
        }
    }
}
