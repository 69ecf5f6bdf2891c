using System.Numerics;
using Tavrin.Engine.Rendering;
using Vask.Renderer;

namespace Tavrin.Tests.Lighting;

/// <summary>Puts the lighting classes' shared switches, settings and matrices back to their first-use values.</summary>
internal static class LightingState
{
    public static void Reset()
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
        LightmapSettings.Reset();
        ShaderGlobals.Reset();
    }

    public static void AssertClose(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Xunit.Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
