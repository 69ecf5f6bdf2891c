namespace Tavrin.Engine;

/// <summary>Keyboard, pointer and touch input: what the host queued applies at the start of each frame.</summary>
internal sealed class InputSubsystem : IEngineSubsystem, IFrameHook
{
    public static readonly InputSubsystem Instance = new();

    public void Register() => EngineLoop.AddFrameStartHook(this);

    public void Reset() => Input.Reset();

    public void OnFrameStep() => Input.BeginFrame();
}
