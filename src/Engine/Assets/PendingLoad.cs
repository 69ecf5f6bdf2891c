namespace Tavrin.Engine.Assets;

/// <summary>A load whose worker half may be done; its main-thread half runs in the package step.</summary>
internal abstract class PendingLoad
{
    public int Priority { get; init; }

    /// <summary>Request order, so equal priorities complete first come, first served.</summary>
    public long Sequence { get; init; }

    public abstract bool IsReady { get; }

    /// <summary>True once the load was finished or dropped elsewhere; the package step discards it.</summary>
    public virtual bool IsSettled => false;

    public abstract void Finish();

    /// <summary>Blocks until the worker half is done (lockstep loads); a failure stays for <see cref="Finish"/>.</summary>
    public virtual void WaitForWorker()
    {
    }

    internal static void Wait(Task? worker)
    {
        if (worker is null)
        {
            return;
        }

        try
        {
            worker.Wait();
        }
        catch (AggregateException)
        {
            // Read and reported when the load finishes.
        }
    }
}
