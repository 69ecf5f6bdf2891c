namespace Tavrin.Engine.Rendering;

/// <summary>
/// What a subsystem adds to every frame of the pipeline once it registered itself with
/// <see cref="RenderPipeline.AddExtension"/>: a pass of its own for the cameras that need one, and a
/// drawing over the window after every camera. Main thread.
/// </summary>
public interface IRenderExtension
{
    /// <summary>The pass <paramref name="camera"/> runs this frame besides its renderer's, or null for none.</summary>
    RenderPass? PassFor(Camera camera);

    /// <summary>Draws over the window once every camera of the frame has rendered.</summary>
    void DrawOverlay(RenderContext context);
}
