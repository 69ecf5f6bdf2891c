namespace Tavrin.Engine.Assets;

/// <summary>An asynchronous load refused at request time; it fails in the next package step, like any other async completion.</summary>
internal sealed class DeferredFailure(AssetHandle handle) : PendingLoad
{
    public AssetHandle Handle { get; } = handle;

    public override bool IsReady => true;

    public override bool IsSettled => Handle.IsDone;

    public override void Finish() => Handle.FailDeferred();
}
