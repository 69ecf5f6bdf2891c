/*
 * Turns the static switch and settings written by the shadow caster component into a queued pass
 * for each camera, and hands the pooled shadow map back when the switch is off.
 */
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>Enqueues the character shadow-map pass for every camera while the shadow caster is on.</summary>
public sealed class CMShadowCasterFeature : RendererFeature
{
    public static CMShadowCasterPass.Settings shadowSettings = new();
    public static bool cmShadowCasterOn;

    public CMShadowCasterPass? shadowCasterPass;

    public override void Create()
    {
        // The old pass holds a pooled map, which must go back before its only reference here is
        // replaced.
        shadowCasterPass?.ReleaseMap();
        shadowCasterPass = new CMShadowCasterPass(Name, shadowSettings) { Event = RenderPassEvent.BeforeRendering };
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!cmShadowCasterOn || shadowCasterPass is null)
        {
            shadowCasterPass?.ReleaseMap();
            return;
        }

        // Settings are read again per camera, since edits, or a reset that swaps the object, come
        // after Create.
        shadowCasterPass.Setup(shadowSettings);
        renderer.EnqueuePass(shadowCasterPass);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            shadowCasterPass?.ReleaseMap();
        }

        base.Dispose(disposing);
    }
}
