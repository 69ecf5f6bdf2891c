namespace Tavrin.Engine;

/// <summary>A step that an engine subsystem adds to the frame (input, asset completions, presenting).</summary>
public interface IFrameHook
{
    void OnFrameStep();

    /// <summary>True when the next <see cref="OnFrameStep"/> would make progress (see <see cref="EngineLoop.HasWorkReady"/>).</summary>
    bool HasWorkReady => false;
}
