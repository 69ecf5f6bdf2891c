namespace Tavrin.Engine.Assets;

/// <summary>A load whose worker half may be done; its main-thread half runs in the package step.</summary>
abstract class PendingLoad
{
    public int Priority { get; init; }

    /// <summary>Request order, so equal priorities complete first come, first served.</summary>
    public long Sequence { get; init; }

    public abstract bool IsReady { get; }

    /// <summary>True once the load was finished or dropped elsewhere; the package step discards it.</summary>
    public virtual bool IsSettled => false;

    public abstract void Finish();
}
