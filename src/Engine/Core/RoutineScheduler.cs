using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine;

/// <summary>
/// Resumes routines: next-frame ones after the updates, waiting ones when their operation is done or
/// their time has come, end-of-frame ones after rendering. Lists are swapped, never reallocated.
/// </summary>
internal sealed class RoutineScheduler
{
    private List<Routine> nextFrame = new(64);
    private List<Routine> nextFrameRunning = new(64);
    private List<Routine> endOfFrame = new(16);
    private List<Routine> endOfFrameRunning = new(16);
    private readonly List<Routine> waiting = new(64);
    private readonly List<Routine> ready = new(64);

    // Ended routines that were started without a handle, ready for the next such start. Such routines come
    // in bursts (a frame's worth of hand-offs); the limit keeps at most about 1.2 MB after the largest.
    private readonly Stack<Routine> spare = new(64);
    private const int SpareLimit = 16384;

    internal int ScheduledCount => nextFrame.Count + endOfFrame.Count + waiting.Count;

    public void Start(Routine routine) => Step(routine);

    /// <summary>True when the next frame would resume a routine: one asked for the next frame, or its operation is done.</summary>
    public bool HasReady()
    {
        if (nextFrame.Count > 0)
        {
            return true;
        }

        foreach (var routine in waiting)
        {
            if (!routine.Stopped && routine.AwaitedOperation is { IsDone: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A routine object for a start without a handle: a spare one when there is one.</summary>
    public Routine Rent(ScriptComponent host, IEnumerator body)
    {
        if (!spare.TryPop(out var routine))
        {
            routine = new Routine(host, body, waiter: null);
        }

        routine.Reuse(host, body);
        return routine;
    }

    /// <summary>
    /// Frame step 3: routines that asked for the next frame in an earlier frame, then waits that have ended.
    /// Those that asked earlier in this frame (from a start, an update or a fixed step) wait for the next one.
    /// </summary>
    public void ResumeFrame()
    {
        var frame = Time.FrameCount;
        (nextFrame, nextFrameRunning) = (nextFrameRunning, nextFrame);
        foreach (var routine in nextFrameRunning)
        {
            if (routine.YieldFrame != frame)
            {
                Step(routine);
            }
            else if (!routine.Stopped)
            {
                nextFrame.Add(routine);
            }
        }

        nextFrameRunning.Clear();

        var now = Time.TimeAsDouble;
        var write = 0;
        for (var i = 0; i < waiting.Count; i++)
        {
            var routine = waiting[i];
            if (routine.Stopped)
            {
                continue;
            }

            var ready = routine.AwaitedOperation is { } operation ? operation.IsDone : now >= routine.ResumeAt;
            if (!ready)
            {
                waiting[write++] = routine;
            }
            else if (routine.AwaitedOperation is Routine { Failed: true })
            {
                // Waiting on a routine that failed: this one does not carry on either.
                routine.AwaitedOperation = null;
                EndWithWaiters(routine);
            }
            else
            {
                this.ready.Add(routine);
            }
        }

        waiting.RemoveRange(write, waiting.Count - write);
        foreach (var routine in ready)
        {
            routine.AwaitedOperation = null;
            Step(routine);
        }

        ready.Clear();
    }

    /// <summary>Frame step 7: routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        (endOfFrame, endOfFrameRunning) = (endOfFrameRunning, endOfFrame);
        foreach (var routine in endOfFrameRunning)
        {
            Step(routine);
        }

        endOfFrameRunning.Clear();
    }

    public void Reset()
    {
        nextFrame.Clear();
        nextFrameRunning.Clear();
        endOfFrame.Clear();
        endOfFrameRunning.Clear();
        waiting.Clear();
        ready.Clear();
        spare.Clear();
    }

    private void Step(Routine routine)
    {
        if (routine.Stopped)
        {
            return;
        }

        if (routine.Host.IsDestroyed)
        {
            End(routine);
            return;
        }

        object? yielded;
        try
        {
            if (!routine.Body.MoveNext())
            {
                End(routine);
                return;
            }

            yielded = routine.Body.Current;
        }
        catch (Exception ex)
        {
            // One record for the whole chain: the routines waiting on this one end with it, silently. A package
            // that lacks what was asked of it is the content's fault, not the code's: its message says it all.
            EndWithWaiters(routine);
            ReportFailure(routine, ex);
            return;
        }

        if (routine.Stopped)
        {
            return;
        }

        switch (yielded)
        {
            case null:
                routine.YieldFrame = Time.FrameCount;
                nextFrame.Add(routine);
                break;
            case WaitForEndOfFrame:
                endOfFrame.Add(routine);
                break;
            case IAsyncOperation operation:
                routine.AwaitedOperation = operation;
                waiting.Add(routine);
                break;
            case IEnumerator nested:
                var child = routine.Host.StartRoutine(nested, waiter: routine);
                if (routine.Stopped)
                {
                    // The nested routine failed in its first step, or stopped this one.
                    return;
                }

                routine.AwaitedOperation = child;
                waiting.Add(routine);
                break;
            case WaitForSeconds wait:
                routine.ResumeAt = Time.TimeAsDouble + wait.Seconds;
                waiting.Add(routine);
                break;
            default:
                routine.YieldFrame = Time.FrameCount;
                nextFrame.Add(routine);
                break;
        }
    }

    /// <summary>A normal end. Nothing refers to a handle-less routine after it, so its object is kept for reuse.</summary>
    private void End(Routine routine)
    {
        routine.Finish();
        if (routine.Reusable && spare.Count < SpareLimit)
        {
            routine.Release();
            spare.Push(routine);
        }
    }

    private static void EndWithWaiters(Routine failed)
    {
        failed.EndFailed();
        for (var waiter = failed.Waiter; waiter is { IsDone: false }; waiter = waiter.Waiter)
        {
            waiter.EndFailed();
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Once per failed routine.")]
    private static void ReportFailure(Routine routine, Exception ex) =>
        ConsoleLog.Write(
            LogType.Error,
            $"Routine on '{routine.Host.Name}' failed: {ex.GetType().FullName}: {ex.Message}",
            ex is ContentException ? string.Empty : ex.StackTrace ?? string.Empty);
}
