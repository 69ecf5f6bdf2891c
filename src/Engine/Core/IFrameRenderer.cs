namespace Tavrin.Engine;

/// <summary>Renders every camera of the frame; the render pipeline sets itself as <see cref="EngineLoop.Renderer"/>.</summary>
public interface IFrameRenderer
{
    void RenderFrame();
}
