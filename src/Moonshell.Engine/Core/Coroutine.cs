using System.Collections;

namespace Moonshell.Engine;

/// <summary>A running frame-driven routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal WaitKind Wait;
    internal object? WaitTarget;
    internal double WaitUntil;
    internal int YieldFrame;
    internal bool YieldedAtEndOfFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>Ran to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    public bool WasStopped { get; internal set; }
}

internal enum WaitKind
{
    None,
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Operation,
    Custom,
    Routine,
}
