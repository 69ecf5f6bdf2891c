namespace Tavrin.Engine.Rendering;

/// <summary>
/// The common base of renderers: the renderer's features, in configured order, and the passes
/// queued for the camera being rendered, in enqueue order. Features read the two lists through the
/// private fields "m_RendererFeatures" and "m_ActiveRenderPassQueue" as well as through the properties.
/// </summary>
public abstract class CameraRenderer : IDisposable
{
    private readonly List<RenderPass> m_ActiveRenderPassQueue = [];
    private readonly List<RendererFeature> m_RendererFeatures = [];

    public IReadOnlyList<RendererFeature> Features => m_RendererFeatures;

    /// <summary>Passes queued so far for the camera being set up (sorted by event once all are queued).</summary>
    public IReadOnlyList<RenderPass> ActivePasses => m_ActiveRenderPassQueue;

    /// <summary>The camera's colour target, for passes that process the camera image.</summary>
    public RenderTargetId CameraColorTarget => RenderTargetId.CameraColor;

    /// <summary>The camera's depth target, the depth attachment the opaque objects draw with.</summary>
    public RenderTargetId CameraDepthTarget => RenderTargetId.CameraDepth;

    internal List<RenderPass> Queue => m_ActiveRenderPassQueue;

    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        m_ActiveRenderPassQueue.Add(pass);
    }

    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        m_RendererFeatures.Add(feature);
    }

    /// <summary>Renders one camera into the targets the pipeline has set up.</summary>
    internal abstract void RenderCamera(RenderContext context, ref RenderingData data);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        foreach (var f in m_RendererFeatures)
        {
            f.Dispose();
        }

        m_RendererFeatures.Clear();
    }
}
