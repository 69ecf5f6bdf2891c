using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>Enqueues the screen-space volume shadow after transparents while a volume shadow light is on.</summary>
public sealed class ScreenShadowFeature : RendererFeature
{
    public static bool volumeShadowOn;

    public ScreenShadowPass? m_ScreenShadowPass;

    public override void Create()
    {
        m_ScreenShadowPass = new ScreenShadowPass(Name) { Event = RenderPassEvent.AfterTransparents };
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!volumeShadowOn || m_ScreenShadowPass is null)
        {
            return;
        }

        m_ScreenShadowPass.Setup(renderer.CameraColorTarget);
        renderer.EnqueuePass(m_ScreenShadowPass);
    }
}
