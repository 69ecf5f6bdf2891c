/*
 * Queues one shared pass per camera while either static switch, set as the lights are enabled and
 * disabled, is on.
 */
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>Enqueues the light-direction pass before rendering while a lens or rim light is on.</summary>
public sealed class LightDirectionFeature : RendererFeature
{
    public static bool lensLightOn;
    public static bool rimLightOn;

    public LightDirectionPass? lightDirectionPass;

    public override void Create()
    {
        lightDirectionPass = new LightDirectionPass { Event = RenderPassEvent.BeforeRendering };
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // One light is enough: the pass computes and publishes both directions whichever switch is
        // on.
        if ((lensLightOn || rimLightOn) && lightDirectionPass is not null)
        {
            renderer.EnqueuePass(lightDirectionPass);
        }
    }
}
