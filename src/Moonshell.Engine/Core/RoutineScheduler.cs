/*
 * Runs iterator-based routines for behaviours. Start advances a routine at once to its first wait;
 * later Tick calls, one kind for the normal pass and one for the end of the frame, ask IsReady and
 * resume through Advance. Advance works on a stack of nested iterators and records the next wait
 * with SetWait. Finished routines stay in the shared list until Compact removes them, so indexes
 * hold still during a pass.
 */
using System.Collections;

namespace Moonshell.Engine;

/// <summary>Resumes routines in the order they were started, once per pass, on the main thread.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _routines = new();

    public RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count(r => !r.IsFinished);

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // A refused routine comes back already finished and never enters the list, so another
        // routine waiting on it continues rather than hanging.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"routine on '{owner.Name}' not started: the object is inactive or destroyed");
            co.IsFinished = true;
            co.WasStopped = true;
            return co;
        }
        _routines.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Leaves the entry in _routines, which lets StopAll call this while enumerating the list.
    /// Clearing Frames also drops the iterators, so a stopped routine cannot be resumed.
    /// </summary>
    public void Stop(Coroutine co)
    {
        if (co.IsFinished) return;
        co.IsFinished = true;
        co.WasStopped = true;
        co.Frames.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) Stop(co);
    }

    /// <summary>
    /// Shifts the indexes of later routines, so it must not run inside Tick's loop.
    /// </summary>
    public void Compact() => _routines.RemoveAll(static r => r.IsFinished);

    public void Tick(bool endOfFrame)
    {
        // The count is fixed up front: a routine started during this pass has already run to its
        // first wait in Start and is not visited again until the next pass.
        var n = _routines.Count;
        var frame = _world.Time.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co.IsFinished) continue;
            // Deactivating the owner ends its routines for good; they do not continue when it
            // becomes active again.
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy)
            {
                Stop(co);
                continue;
            }
            if (IsReady(co, endOfFrame, frame)) Advance(co);
        }
        // Cleans up only when it pays: with 100 entries, at least 51 must be finished.
        if (!endOfFrame && n > 64 && _routines.Count(static r => r.IsFinished) > n / 2) Compact();
    }

    private bool IsReady(Coroutine co, bool endOfFrame, int frame)
    {
        switch (co.Wait)
        {
            case WaitKind.EndOfFrame:
                // A routine that yields this during the normal pass of frame 10 resumes at the end
                // of frame 10. One that yields it in the end-of-frame pass waits until frame 11,
                // or it would run twice in one pass's frame.
                return endOfFrame && (frame > co.YieldFrame || !co.YieldedAtEndOfFrame);
            case WaitKind.NextFrame:
                return !endOfFrame && frame > co.YieldFrame;
            case WaitKind.GameSeconds:
                // The frame check makes even a zero-second wait last until the next frame.
                return !endOfFrame && frame > co.YieldFrame && _world.Time.GameTime >= co.WaitUntil;
            case WaitKind.RealSeconds:
                return !endOfFrame && frame > co.YieldFrame && _world.Time.UnscaledTime >= co.WaitUntil;
            case WaitKind.Operation:
                // No frame check here, so a completed operation can resume its routine within the
                // frame in which it was yielded.
                return !endOfFrame && ((AsyncOperation)co.WaitTarget!).IsDone;
            case WaitKind.Custom:
                if (endOfFrame) return false;
                try
                {
                    return !((CustomYieldInstruction)co.WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Stop(co);
                    return false;
                }
            case WaitKind.Routine:
                return !endOfFrame && ((Coroutine)co.WaitTarget!).IsFinished;
            default:
                return !endOfFrame;
        }
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    private void Advance(Coroutine co)
    {
        while (co.Frames.Count > 0 && !co.IsFinished)
        {
            var top = co.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator stops the whole routine; the outer iterators
                // get no chance to catch it.
                Debug.LogException(e);
                Stop(co);
                return;
            }
            // The routine may have stopped itself during MoveNext, which cleared Frames; going on
            // would pop an empty stack or record a wait for a finished routine.
            if (co.IsFinished) return;
            if (!moved)
            {
                co.Frames.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // A nested iterator starts immediately, and its parent continues in the same loop
                // once it ends, so nesting alone costs no frame.
                co.Frames.Push(nested);
                continue;
            }
            SetWait(co, yielded);
            return;
        }
        co.IsFinished = true;
        co.WaitTarget = null;
    }

    private void SetWait(Coroutine co, object? yielded)
    {
        var time = _world.Time;
        co.YieldFrame = time.FrameCount;
        co.YieldedAtEndOfFrame = _world.Phase == FramePhase.EndOfFrame;
        co.WaitTarget = yielded;
        switch (yielded)
        {
            case null:
                co.Wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                co.Wait = WaitKind.GameSeconds;
                // At game time 5.0 a wait of 0.5 ends on the first later frame whose game time is
                // at least 5.5. While TimeScale is 0 game time stands still and so does this wait.
                co.WaitUntil = time.GameTime + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Wait = WaitKind.RealSeconds;
                co.WaitUntil = time.UnscaledTime + r.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                break;
            case AsyncOperation:
                co.Wait = WaitKind.Operation;
                break;
            case CustomYieldInstruction:
                co.Wait = WaitKind.Custom;
                break;
            case Coroutine:
                co.Wait = WaitKind.Routine;
                break;
            default:
                // Unrecognised values wait one frame, just like null.
                co.Wait = WaitKind.NextFrame;
                break;
        }
    }
}
