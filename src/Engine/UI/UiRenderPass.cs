using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>The camera's UI: the screen-space camera canvases it draws, after its transparents; the camera's matrices are put back after.</summary>
public sealed class UiRenderPass : RenderPass
{
    public UiRenderPass()
    {
        Event = RenderPassEvent.AfterPostProcessing;
        PassName = "UI";
    }

    /// <summary>Whether <paramref name="camera"/> has canvases to draw this frame.</summary>
    public static bool IsNeededBy(Camera camera) => UiRendering.HasCanvasesFor(camera);

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        UiRendering.Draw(context, camera.Camera);
        RenderContext.SetViewProjection(camera.ViewMatrix, camera.ProjectionMatrix);
    }
}
