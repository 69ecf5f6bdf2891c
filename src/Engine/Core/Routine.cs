using System.Collections;

namespace Tavrin.Engine;

/// <summary>A step-by-step task running on a host component; see <see cref="ScriptComponent.StartRoutine"/>.</summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(ScriptComponent host, IEnumerator body, Routine? waiter)
    {
        Host = host;
        Body = body;
        Waiter = waiter;
    }

    public ScriptComponent Host { get; private set; }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when one of its steps threw, or a routine it ran nested (or waited on) failed.</summary>
    public bool Failed { get; private set; }

    internal IEnumerator Body { get; private set; }

    /// <summary>The routine that runs this one nested and waits for its end, if any.</summary>
    internal Routine? Waiter { get; private set; }

    /// <summary>
    /// Started without a handle for anyone to keep, so the scheduler may reuse this object once the routine
    /// has ended normally. Stopped or failed ones are left to the collector: a list may still hold them.
    /// </summary>
    internal bool Reusable { get; private set; }

    internal bool Stopped { get; private set; }

    /// <summary>What the routine waits for when it sits in the scheduler's waiting list.</summary>
    internal IAsyncOperation? AwaitedOperation { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>The frame in which it last asked for the next frame; it is not resumed before the following one.</summary>
    internal int YieldFrame { get; set; }

    /// <summary>Slot in the host's list of running routines, or -1 once it has left it.</summary>
    internal int HostIndex { get; set; } = -1;

    /// <summary>Takes up a new body; only for an object that ended normally and was started without a handle.</summary>
    internal void Reuse(ScriptComponent host, IEnumerator body)
    {
        Host = host;
        Body = body;
        Waiter = null;
        Reusable = true;
        IsDone = false;
        Failed = false;
        Stopped = false;
        AwaitedOperation = null;
        ResumeAt = 0;
        YieldFrame = 0;
        HostIndex = -1;
    }

    /// <summary>Drops what the ended routine referenced, so a spare object keeps nothing alive.</summary>
    internal void Release()
    {
        Host = null!;
        Body = null!;
        AwaitedOperation = null;
    }

    internal void Stop()
    {
        Stopped = true;
        IsDone = true;
    }

    internal void Finish()
    {
        IsDone = true;
        Host.ForgetRoutine(this);
    }

    /// <summary>Ends the routine without another step; the scheduler drops it wherever it waits.</summary>
    internal void EndFailed()
    {
        Failed = true;
        Stop();
        Host.ForgetRoutine(this);
    }
}
