namespace Tavrin.Engine;

/// <summary>A step that an engine subsystem adds to the frame (asset completions, presenting).</summary>
public interface IFrameHook
{
    void OnFrameStep();
}
