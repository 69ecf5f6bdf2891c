namespace Tavrin.Engine.Assets;

/// <summary>The pending part of a scene load: waits for its file, then builds the scene.</summary>
sealed class SceneLoad(SceneHandle handle, Action<SceneLoad> finish) : PendingLoad
{
    public SceneHandle Handle { get; } = handle;

    public override bool IsReady => Handle.Decoding is { IsCompleted: true } && !Handle.Suspended;

    public override void Finish() => finish(this);
}
