using Tavrin.Engine;

namespace Vask.Renderer;

/// <summary>
/// The lighting classes in the engine: their shader code and keywords (<see cref="LightingShaders"/>) are
/// registered at start-up, before any shader loads (the renderer configuration names the features); a reset
/// puts their shared state (switches, shadow settings and matrices, light offsets, the GI manager's arrays)
/// back as it is before any component ran. Main thread.
/// </summary>
internal sealed class LightingSubsystem : IEngineSubsystem
{
    public void Register() => LightingShaders.Register();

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
