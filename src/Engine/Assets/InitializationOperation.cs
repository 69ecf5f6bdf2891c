namespace Tavrin.Engine.Assets;

/// <summary>The asynchronous initialisation of a package; completes in a frame's package step.</summary>
public sealed class InitializationOperation : IAsyncOperation
{
    internal InitializationOperation(Task<PackageContents> reading) => Reading = reading;

    public bool IsDone => Status != OperationStatus.None;

    public OperationStatus Status { get; private set; }

    /// <summary>Why the initialisation failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    internal Task<PackageContents> Reading { get; }

    internal void Complete(OperationStatus status, string error)
    {
        Error = error;
        Status = status;
    }
}
