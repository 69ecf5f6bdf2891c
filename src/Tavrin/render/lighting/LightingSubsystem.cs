using Tavrin.Engine;

namespace Vask.Renderer;

/// <summary>
/// The lighting classes' shared state: their switches, the shadow settings and matrices, the light
/// offsets and the GI manager's arrays. Nothing to register (the renderer configuration names the
/// features); a reset puts that state back as it is before any component ran. Main thread.
/// </summary>
internal sealed class LightingSubsystem : IEngineSubsystem
{
    public void Register()
    {
    }

    public void Reset()
    {
        CMShadowCasterFeature.cmShadowCasterOn = false;
        CMShadowCasterFeature.shadowSettings = new CMShadowCasterPass.Settings();
        CMShadowCasterPass.shadowViewMatrix = default;
        CMShadowCasterPass.shadowProjectMatrix = default;
        ScreenShadowFeature.volumeShadowOn = false;
        LightDirectionFeature.lensLightOn = false;
        LightDirectionFeature.rimLightOn = false;
        LightDirectionPass.Settings.lensHorizontalOffset = 0;
        LightDirectionPass.Settings.lensVerticalOffset = 0;
        LightDirectionPass.Settings.rimHorizontalOffset = 0;
        LightDirectionPass.Settings.rimVerticalOffset = 0;
        GIManager.constSHs = null;
        GIManager.tempSHs = null;
        ScreenShadowPass.shaderPath = "Hidden/Core/ScreenShadow";
        AmbientLight.keyword = "_AMBIENT_LIGHT";
    }
}
