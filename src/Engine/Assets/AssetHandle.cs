namespace Tavrin.Engine.Assets;

/// <summary>
/// One load request of an asset. Handles of one location share the loaded asset; the asset is
/// unloaded when its last handle is released. Main thread.
/// </summary>
public sealed class AssetHandle : IAsyncOperation
{
    private AssetRecord? record;
    private Action<AssetHandle>? completed;
    private EngineObject? asset;

    internal AssetHandle(AssetPackage package, string location, Type assetType, AssetRecord? record)
    {
        Package = package;
        Location = location;
        AssetType = assetType;
        this.record = record;
    }

    public AssetPackage Package { get; }

    public string Location { get; }

    /// <summary>The type the asset was asked for.</summary>
    public Type AssetType { get; }

    public bool IsDone => Status != OperationStatus.None;

    public OperationStatus Status { get; private set; }

    /// <summary>The loaded asset; null while loading, after a failure and after release.</summary>
    public EngineObject? Asset => IsValid ? asset : null;

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>False once released (or unloaded with the whole package).</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Raised once, on the main thread, when the load completes; a handler added later runs at once.</summary>
    public event Action<AssetHandle>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
                return;
            }

            completed += value;
        }

        remove => completed -= value;
    }

    public T? GetAsset<T>()
        where T : EngineObject
        => Asset as T;

    /// <summary>Blocks the calling (main) thread until the load is complete.</summary>
    public void WaitForCompletion()
    {
        if (IsDone)
        {
            return;
        }

        if (record is { } pending)
        {
            Package.FinishNow(pending);
        }
        else
        {
            FailDeferred();
        }
    }

    /// <summary>Gives the asset back; the last release of a location unloads it. A second release does nothing.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        completed = null;
        var record = this.record;
        this.record = null;
        if (record is not null)
        {
            Package.ReleaseHandle(record, this);
        }
    }

    /// <summary>Why an asynchronous request was refused; it fails with this text in the next package step.</summary>
    internal string? DeferredError { get; set; }

    internal void FailDeferred()
    {
        if (!IsDone && DeferredError is { } error)
        {
            Fail(error);
        }
    }

    internal void Fail(string error)
    {
        LastError = error;
        Status = OperationStatus.Failed;
        Raise();
    }

    /// <summary>Points a completed handle at the asset that replaced its own, raising nothing.</summary>
    internal void Retarget(EngineObject replacement) => asset = replacement;

    internal void Complete(AssetRecord record)
    {
        if (record.Status == OperationStatus.Succeeded && AssetType.IsInstanceOfType(record.Asset))
        {
            asset = record.Asset;
            Status = OperationStatus.Succeeded;
            Raise();
            return;
        }

        Fail(record.Status == OperationStatus.Succeeded
            ? "asset '" + Location + "' is a " + record.Asset!.GetType().Name + ", not a " + AssetType.Name
            : record.Error);
    }

    // Unloaded by the package while still held: the handle stays done or fails now, and lets go.
    internal void Invalidate()
    {
        record = null;
        if (!IsDone)
        {
            Fail("asset '" + Location + "' was unloaded before it finished loading");
        }

        IsValid = false;
        completed = null;
    }

    private void Raise()
    {
        var handlers = completed;
        completed = null;
        CompletionHandlers.Invoke(handlers, this);
    }
}
