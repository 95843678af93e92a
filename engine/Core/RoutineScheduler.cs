/*
 * Runs iterator bodies until they yield a wait, then parks each routine in the list for the frame
 * point that can resume it. Start runs the first step at once; after that the three Run...Point
 * methods check the parked routines, and Step moves on those whose wait is over. Each point has
 * two lists that Run swaps, so Enqueue adds to one while the other is walked. A routine keeps a
 * stack of bodies, with the innermost nested one on top. The lists are static and unlocked, so
 * calls must not overlap across threads.
 */
using System.Collections;

namespace Loom;

/// <summary>Resumes routines at the three points of the frame: after updates, after physics steps, after drawing.</summary>
internal static class RoutineScheduler
{
    private static List<Routine> _frame = new();
    private static List<Routine> _frameNext = new();
    private static List<Routine> _fixed = new();
    private static List<Routine> _fixedNext = new();
    private static List<Routine> _endOfFrame = new();
    private static List<Routine> _endOfFrameNext = new();

    /// <summary>
    /// Stopped routines still count until their point next runs and drops them.
    /// </summary>
    public static int ActiveCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the routine handed back may
    /// already be done, with Completed raised before the caller could subscribe.
    /// </summary>
    public static Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(host);
        if (host.DestroyedFlag || host.Owner is null || !host.Owner.ActiveInHierarchyFlag)
        {
            EngineLog.Error($"A routine cannot start on '{host.Name}' ({host.GetType().Name}): its object is inactive or destroyed.");
            // Callers get a routine that is done and marked stopped, not null; the body is never
            // run.
            routine.Stop();
            return routine;
        }

        (host.Routines ??= new List<Routine>(2)).Add(routine);
        // The host's list already holds the routine here, so Finish can remove it if the body ends
        // in this first step.
        routine.Stack.Push(body);
        Step(routine);
        return routine;
    }

    public static void StopAll(Component host)
    {
        var list = host.Routines;
        if (list is null || list.Count == 0)
        {
            return;
        }

        // Stop removes the routine from this same list, so the walk goes backwards. A Completed
        // handler or a finally block may remove more entries, hence the bounds check inside.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                list[i].Stop();
            }
        }
    }

    public static void RunFramePoint() => Run(ref _frame, ref _frameNext);

    public static void RunFixedPoint() => Run(ref _fixed, ref _fixedNext);

    public static void RunEndOfFramePoint() => Run(ref _endOfFrame, ref _endOfFrameNext);

    private static void Run(ref List<Routine> current, ref List<Routine> next)
    {
        if (current.Count == 0)
        {
            return;
        }

        // Routines re-queued while this point runs wait for the next frame.
        (current, next) = (next, current);
        var list = next;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Stopping does not search the wait lists; ended routines are dropped here.
            if (r.IsDone)
            {
                continue;
            }

            // A wait begun earlier in this frame (in an update, say) lasts at least until the next frame.
            if (r.QueuedFrame == Time.FramesBegun && r.Kind is not (WaitKind.FixedStep or WaitKind.EndOfFrame))
            {
                // Fixed-step and end-of-frame waits skip this delay, so a fixed wait can resume at
                // several physics steps within one frame.
                Enqueue(r);
                continue;
            }

            if (StillWaiting(r))
            {
                Enqueue(r);
                continue;
            }

            Step(r);
        }

        // Routines that still wait were added to the other list, so this one can be emptied for
        // the next swap.
        list.Clear();
    }

    private static bool StillWaiting(Routine r)
    {
        switch (r.Kind)
        {
            case WaitKind.ScaledTime:
                return Time.ScaledTime < r.ResumeAt;
            case WaitKind.RealTime:
                return Time.RealtimeSinceStartup < r.ResumeAt;
            case WaitKind.Condition:
                try
                {
                    return r.Condition!.KeepWaiting;
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    r.Stop();
                    // The routine has just been stopped, so Step returns at once and it is not
                    // queued again.
                    return false;
                }

            case WaitKind.OtherRoutine:
                // A stopped routine also counts as done, so its waiters go on.
                return !r.Awaited!.IsDone;
            case WaitKind.Task:
                // Failed and cancelled tasks are completed too; the exception is not rethrown into
                // the body here.
                return !r.AwaitedTask!.IsCompleted;
            default:
                return false;
        }
    }

    private static void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone)
            {
                return;
            }

            var top = r.Stack.Peek();
            bool moved;
            // While this is set, Finish leaves the bodies alone, because an iterator cannot be
            // disposed in the middle of its own MoveNext.
            r.Stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.Stepping = false;
                EngineLog.Exception(e);
                r.Finish();
                // Finish returns early if the body stopped its routine before throwing, so the
                // bodies are disposed here in that case.
                r.DisposeBodies();
                return;
            }

            r.Stepping = false;
            if (r.IsDone)
            {
                // Stopped from inside its own body.
                r.DisposeBodies();
                return;
            }

            if (!moved)
            {
                // A nested body has ended; its parent carries on in the same frame, without a wait
                // between them.
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Finish();
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    break;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    // The nested body starts at once, and its own waits hold up the parent.
                    continue;
                case WaitForSeconds s:
                    r.Kind = WaitKind.ScaledTime;
                    // A 2 second wait begun at scaled time 10 ends at the first frame point where
                    // the time is 12 or more, so it can run slightly long but not short.
                    r.ResumeAt = Time.ScaledTime + s.Seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.Kind = WaitKind.RealTime;
                    r.ResumeAt = Time.RealtimeSinceStartup + s.Seconds;
                    break;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    break;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.FixedStep;
                    break;
                case RoutineWait wait:
                    // Checked from the next frame on, even when it already holds.
                    r.Kind = WaitKind.Condition;
                    r.Condition = wait;
                    break;
                case Routine other:
                    if (other.IsDone)
                    {
                        // Nothing is left to wait for, so the body continues without losing a
                        // frame.
                        continue;
                    }

                    r.Kind = WaitKind.OtherRoutine;
                    r.Awaited = other;
                    break;
                case Task task:
                    if (task.IsCompleted)
                    {
                        continue;
                    }

                    r.Kind = WaitKind.Task;
                    r.AwaitedTask = task;
                    break;
                default:
                    // Values of other types, such as a number, wait one frame just like null.
                    r.Kind = WaitKind.NextFrame;
                    break;
            }

            Enqueue(r);
            return;
        }
    }

    private static void Enqueue(Routine r)
    {
        // Stamped on each queueing, so Run can tell waits begun in this frame from older ones.
        r.QueuedFrame = Time.FramesBegun;
        switch (r.Kind)
        {
            case WaitKind.FixedStep:
                _fixed.Add(r);
                break;
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(r);
                break;
            default:
                _frame.Add(r);
                break;
        }
    }

    /// <summary>
    /// Empties the queues without stopping the routines: bodies are not disposed, Completed is not
    /// raised, and IsDone stays as it was.
    /// </summary>
    public static void Reset()
    {
        _frame.Clear();
        _frameNext.Clear();
        _fixed.Clear();
        _fixedNext.Clear();
        _endOfFrame.Clear();
        _endOfFrameNext.Clear();
    }
}
