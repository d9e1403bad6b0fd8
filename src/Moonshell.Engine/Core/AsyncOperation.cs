namespace Moonshell.Engine;

/// <summary>
/// Work that finishes later (a web request, an asynchronous bundle open). It is completed on the
/// main thread at a frame boundary, never inside the call that started it; a routine that yields it
/// resumes in the frame in which it is done.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Called on the main thread when done; added after completion it runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs its callbacks. Call on the main thread only.</summary>
    protected internal void MarkDone()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null) return;
        foreach (var d in callbacks.GetInvocationList())
            World.Guard(() => ((Action<AsyncOperation>)d)(this));
    }

    /// <summary>Completes on the main thread at the next frame boundary (safe from any thread).</summary>
    protected internal void CompleteAtNextFrame(World world, Action? beforeDone = null)
    {
        world.Post(() =>
        {
            beforeDone?.Invoke();
            MarkDone();
        });
    }
}
