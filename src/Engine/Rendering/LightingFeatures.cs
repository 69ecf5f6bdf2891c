namespace Tavrin.Engine.Rendering;

/// <summary>
/// Lighting paths a lit program can leave out when a draw does not need them. Each compiles in only
/// under its define (see <see cref="BuiltinLighting.FeatureDefines"/>); a pass whose sources never name
/// a define has no variants for it. A program compiled with every path in lights exactly like one
/// compiled with only the paths a draw needs: the left-out paths add nothing to that draw.
/// </summary>
[Flags]
public enum LightingFeatures
{
    None = 0,

    /// <summary>The renderer has light probes ("_ProbeLighting".x = 1).</summary>
    LightProbes = 1,

    /// <summary>The renderer has a reflection probe ("_ReflectionParams".y = 1).</summary>
    ReflectionProbe = 2,

    /// <summary>At least one spot or point light ("_AdditionalLightCount".x ≥ 1).</summary>
    AdditionalLights = 4,

    /// <summary>One of those lights projects a cookie ("_AdditionalLightCookieRight[i]".w > 0).</summary>
    LightCookies = 8,

    All = LightProbes | ReflectionProbe | AdditionalLights | LightCookies,
}
