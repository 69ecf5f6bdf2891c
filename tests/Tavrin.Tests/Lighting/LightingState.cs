using System.Numerics;
using Tavrin.Engine.Rendering;
using Vask.Renderer;

namespace Tavrin.Tests.Lighting;

/// <summary>Puts the lighting classes' shared switches, settings and matrices back to their first-use values.</summary>
internal static class LightingState
{
    public static void Reset()
    {
        new LightingSubsystem().Reset();
        LightmapSettings.Reset();
        ShaderGlobals.Reset();
    }

    public static void AssertClose(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Xunit.Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
