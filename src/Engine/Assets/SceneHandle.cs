namespace Tavrin.Engine.Assets;

/// <summary>
/// One scene load: progress from 0 to 1, done, failure with its error text, and the scene once it is
/// loaded. A suspended load stops before activation until <see cref="UnSuspend"/>. Main thread.
/// </summary>
public sealed class SceneHandle : IAsyncOperation
{
    private const float DecodedProgress = 0.9f;

    internal SceneHandle(AssetPackage package, string location, LoadSceneMode mode, bool suspended, int priority)
    {
        Package = package;
        Location = location;
        Mode = mode;
        Suspended = suspended;
        Priority = priority;
    }

    public AssetPackage Package { get; }

    public string Location { get; }

    public LoadSceneMode Mode { get; }

    public int Priority { get; }

    /// <summary>True while a suspended load waits for <see cref="UnSuspend"/>.</summary>
    public bool Suspended { get; private set; }

    public bool IsDone => Status != OperationStatus.None;

    public OperationStatus Status { get; private set; }

    /// <summary>
    /// 0 when requested, 0.9 from the package step that sees the file read and parsed, 1 when the scene is
    /// active. It moves only in the package step, so it reads the same all through a frame.
    /// </summary>
    public float Progress => Status == OperationStatus.Succeeded ? 1f : Decoded ? DecodedProgress : 0f;

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once when the load completes (also on failure).</summary>
    public event Action<SceneHandle>? Completed;

    internal ManifestEntry? Entry { get; init; }

    internal Task<Scenes.SceneFile>? Decoding { get; set; }

    /// <summary>Set on the main thread by the package step once <see cref="Decoding"/> has completed.</summary>
    internal bool Decoded { get; set; }

    /// <summary>Lets a suspended load activate in the next package step.</summary>
    public void UnSuspend() => Suspended = false;

    internal void Fail(string error)
    {
        LastError = error;
        Status = OperationStatus.Failed;
        Raise();
    }

    internal void Succeed(Scene scene)
    {
        Scene = scene;
        Status = OperationStatus.Succeeded;
        Raise();
    }

    private void Raise()
    {
        var handlers = Completed;
        Completed = null;
        CompletionHandlers.Invoke(handlers, this);
    }
}
