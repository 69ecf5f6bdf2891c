namespace Tavrin.Engine.Assets;

/// <summary>The pending part of a scene load: waits for its file, then builds the scene.</summary>
internal sealed class SceneLoad(SceneHandle handle, Action<SceneLoad> finish) : PendingLoad
{
    public SceneHandle Handle { get; } = handle;

    // Read in the package step: that is where the worker's result becomes visible to the main thread.
    public override bool IsReady
    {
        get
        {
            if (!Handle.Decoded && Handle.Decoding is { IsCompleted: true })
            {
                Handle.Decoded = true;
            }

            return Handle.Decoded && !Handle.Suspended;
        }
    }

    public override void Finish() => finish(this);

    public override void WaitForWorker() => Wait(Handle.Decoding);
}
