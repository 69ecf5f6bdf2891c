using System.Collections;

namespace Tavrin.Engine;

/// <summary>A step-by-step task running on a host component; see <see cref="ScriptComponent.StartRoutine"/>.</summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(ScriptComponent host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    public ScriptComponent Host { get; }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator Body { get; }

    internal bool Stopped { get; private set; }

    /// <summary>What the routine waits for when it sits in the scheduler's waiting list.</summary>
    internal IAsyncOperation? AwaitedOperation { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>Slot in the host's list of running routines, or -1 once it has left it.</summary>
    internal int HostIndex { get; set; } = -1;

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
}
