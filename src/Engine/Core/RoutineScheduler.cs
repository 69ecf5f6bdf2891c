using System.Collections;

namespace Tavrin.Engine;

/// <summary>
/// Resumes routines: next-frame ones after the updates, waiting ones when their operation is done or
/// their time has come, end-of-frame ones after rendering. Lists are swapped, never reallocated.
/// </summary>
internal sealed class RoutineScheduler
{
    private List<Routine> _nextFrame = new(64);
    private List<Routine> _nextFrameRunning = new(64);
    private List<Routine> _endOfFrame = new(16);
    private List<Routine> _endOfFrameRunning = new(16);
    private readonly List<Routine> _waiting = new(64);
    private readonly List<Routine> _ready = new(64);

    // Ended routines that were started without a handle, ready for the next such start. Such routines come
    // in bursts (a frame's worth of hand-offs); the limit keeps at most about 1.2 MB after the largest.
    private readonly Stack<Routine> _spare = new(64);
    private const int SpareLimit = 16384;

    internal int ScheduledCount => _nextFrame.Count + _endOfFrame.Count + _waiting.Count;

    public void Start(Routine routine) => Step(routine);

    /// <summary>True when the next frame would resume a routine: one asked for the next frame, or its operation is done.</summary>
    public bool HasReady()
    {
        if (_nextFrame.Count > 0)
        {
            return true;
        }

        foreach (var routine in _waiting)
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
        if (!_spare.TryPop(out var routine))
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
        (_nextFrame, _nextFrameRunning) = (_nextFrameRunning, _nextFrame);
        foreach (var routine in _nextFrameRunning)
        {
            if (routine.YieldFrame != frame)
            {
                Step(routine);
            }
            else if (!routine.Stopped)
            {
                _nextFrame.Add(routine);
            }
        }

        _nextFrameRunning.Clear();

        var now = Time.TimeAsDouble;
        var write = 0;
        for (var i = 0; i < _waiting.Count; i++)
        {
            var routine = _waiting[i];
            if (routine.Stopped)
            {
                continue;
            }

            var ready = routine.AwaitedOperation is { } operation ? operation.IsDone : now >= routine.ResumeAt;
            if (!ready)
            {
                _waiting[write++] = routine;
            }
            else if (routine.AwaitedOperation is Routine { Failed: true })
            {
                // Waiting on a routine that failed: this one does not carry on either.
                routine.AwaitedOperation = null;
                EndWithWaiters(routine);
            }
            else
            {
                _ready.Add(routine);
            }
        }

        _waiting.RemoveRange(write, _waiting.Count - write);
        foreach (var routine in _ready)
        {
            routine.AwaitedOperation = null;
            Step(routine);
        }

        _ready.Clear();
    }

    /// <summary>Frame step 7: routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        foreach (var routine in _endOfFrameRunning)
        {
            Step(routine);
        }

        _endOfFrameRunning.Clear();
    }

    public void Reset()
    {
        _nextFrame.Clear();
        _nextFrameRunning.Clear();
        _endOfFrame.Clear();
        _endOfFrameRunning.Clear();
        _waiting.Clear();
        _ready.Clear();
        _spare.Clear();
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
            // One record for the whole chain: the routines waiting on this one end with it, silently.
            EndWithWaiters(routine);
            ConsoleLog.Write(LogType.Error, $"Routine on '{routine.Host.Name}' failed: {ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? string.Empty);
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
                _nextFrame.Add(routine);
                break;
            case WaitForEndOfFrame:
                _endOfFrame.Add(routine);
                break;
            case IAsyncOperation operation:
                routine.AwaitedOperation = operation;
                _waiting.Add(routine);
                break;
            case IEnumerator nested:
                var child = routine.Host.StartRoutine(nested, waiter: routine);
                if (routine.Stopped)
                {
                    // The nested routine failed in its first step, or stopped this one.
                    return;
                }

                routine.AwaitedOperation = child;
                _waiting.Add(routine);
                break;
            case WaitForSeconds wait:
                routine.ResumeAt = Time.TimeAsDouble + wait.Seconds;
                _waiting.Add(routine);
                break;
            default:
                routine.YieldFrame = Time.FrameCount;
                _nextFrame.Add(routine);
                break;
        }
    }

    /// <summary>A normal end. Nothing refers to a handle-less routine after it, so its object is kept for reuse.</summary>
    private void End(Routine routine)
    {
        routine.Finish();
        if (routine.Reusable && _spare.Count < SpareLimit)
        {
            routine.Release();
            _spare.Push(routine);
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
}
