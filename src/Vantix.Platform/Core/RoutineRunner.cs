/*
 * Drives iterator bodies over frames. Start enters a routine in the list and runs it to its first
 * yield; Step later resumes those whose wait is over, and Advance turns each yielded value into
 * the next wait. Stopping only clears a flag, and the entry leaves the list at the end of the next
 * Step.
 */
using System.Collections;

namespace Vantix.Platform;

/// <summary>
/// Frame-stepped routines. A routine's first step runs inside <c>StartRoutine</c>; each later step
/// runs once per frame in the routine phase of the frame, when what it waits on is over.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<RoutineHandle> _running = new();
    private readonly List<RoutineHandle> _snapshot = new();
    private readonly GameTime _time;

    internal RoutineRunner(GameTime time) => _time = time;

    /// <summary>
    /// Includes stopped routines that Step has not yet removed.
    /// </summary>
    public int Count => _running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body) { StartedFrame = _time.FrameCount };
        // Listed before its first step, so a StopAll made from inside that step reaches it too.
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        handle.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        // Only flags change, never the list, so a routine body may call this while Step is
        // running.
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void StopObject(GameObject gameObject)
    {
        foreach (var r in _running)
        {
            if (r.Owner.GameObject == gameObject)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void Step()
    {
        _snapshot.Clear();
        // Bodies may start routines while they run, which adds to the running list; looping over a
        // copy keeps that from breaking the enumeration.
        _snapshot.AddRange(_running);
        foreach (var r in _snapshot)
        {
            // A routine that took its first step earlier in this frame waits for the next one.
            if (!r.IsRunning || r.StartedFrame == _time.FrameCount)
            {
                continue;
            }
            if (!r.Owner.GameObject.IsAlive)
            {
                r.IsRunning = false;
                continue;
            }
            if (r.WaitingOn != null)
            {
                if (!r.WaitingOn.IsDone)
                {
                    continue;
                }
                r.WaitingOn = null;
            }
            else if (_time.Time < r.ResumeAt)
            {
                // Measured in game time, so a timed wait stands still while the time scale is 0.
                continue;
            }
            Advance(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(RoutineHandle r)
    {
        if (!r.IsRunning)
        {
            return;
        }
        if (!r.Body.MoveNext())
        {
            r.IsRunning = false;
            return;
        }
        switch (r.Body.Current)
        {
            case WaitSeconds wait:
                // Yielded at game time 10 with 2 seconds, the routine resumes in the first Step
                // where the time is at least 12.
                r.ResumeAt = _time.Time + wait.Seconds;
                break;
            case IWaitable waitable:
                r.WaitingOn = waitable;
                break;
            case Task task:
                r.WaitingOn = new WaitForTask(task);
                break;
            case IEnumerator nested:
                // A nested routine runs as its own routine; this one waits until it ends.
                var child = Start(r.Owner, nested);
                // The child's first step has already run inside Start. It sits behind its parent
                // in the list, so when it ends during a Step, the parent has been checked already
                // and goes on in the next one.
                r.WaitingOn = new RoutineDone(child);
                break;
            default:
                // Any other value, null included, means resume at the next Step, as the game time
                // is then past 0.
                r.ResumeAt = 0;
                break;
        }
    }

    internal void Clear() => _running.Clear();

    private sealed class RoutineDone : IWaitable
    {
        private readonly RoutineHandle _handle;

        public RoutineDone(RoutineHandle handle) => _handle = handle;

        public bool IsDone => !_handle.IsRunning;
    }
}
