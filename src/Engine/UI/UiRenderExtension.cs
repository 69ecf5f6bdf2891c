using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>The UI in every frame: each camera's screen-space camera canvases as its pass, the overlay canvases over the window.</summary>
internal sealed class UiRenderExtension : IRenderExtension
{
    public static readonly UiRenderExtension Instance = new();

    private readonly UiRenderPass pass = new();

    public RenderPass? PassFor(Camera camera) => UiRenderPass.IsNeededBy(camera) ? pass : null;

    public void DrawOverlay(RenderContext context) => UiRendering.DrawOverlays(context);
}
