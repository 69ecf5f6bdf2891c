using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// The lighting classes' GLSL and keywords, which <see cref="LightingSubsystem"/> registers with the engine:
/// the character shadow map's receiving lookup (depth packed into the two 8-bit channels of an RG texture:
/// r = floor(d·255)/255, g = fract(d·255), so 16 bits survive; filtered with a 3×3 bilinear PCF of sixteen exact
/// texel reads) and its caster pass, the lens and rim lights, and the built-in lit shader's use of both.
/// </summary>
public static class LightingShaders
{
    /// <summary>Keywords the built-in lit shader gets variants for, in this order before the engine's own.</summary>
    public static readonly string[] Keywords = [CMShadowCaster.RECEIVE_CMSHADOWS, LensLight._lightKeyword, RimLight._lightKeyword];

    /// <summary>Writes the fragment's depth packed into RG; a shader pass tagged "CMShadowCaster" uses it.</summary>
    public const string CasterFragment = """
        out vec4 fragColor;
        void main()
        {
            float d = gl_FragCoord.z * 255.0;
            fragColor = vec4(floor(d) / 255.0, fract(d), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// <c>CMShadow(worldPos, normal)</c> (1 lit, 0 shadowed) with the uniforms of the shadow map and of both
    /// lights; its section of the shared lighting include sits before the engine's probe functions.
    /// </summary>
    public const string Receivers = """
        #ifdef _RECEIVE_CMSHADOWS
        uniform sampler2D _ShadowMapTexture;
        uniform mat4 _WorldToShadow;
        uniform float _ShadowDepthBias;
        #endif
        #ifdef _LENS_LIGHT
        uniform vec4 _LensLightColor;
        uniform vec4 _LensLightDirection;
        #endif
        #ifdef _RIM_LIGHT
        uniform vec4 _RimLightColor;
        uniform vec4 _RimLightDirection;
        #endif

        // Sampled a texel and a half off the surface along its normal, so lit faces do not shadow themselves.
        float CMShadow(vec3 worldPos, vec3 n)
        {
        #ifdef _RECEIVE_CMSHADOWS
            ivec2 size = textureSize(_ShadowMapTexture, 0);
            float perUnit = length(vec3(_WorldToShadow[0][0], _WorldToShadow[1][0], _WorldToShadow[2][0]));
            vec3 offsetPos = worldPos + n * (3.0 / max(perUnit * float(size.x), 1e-4));
            vec4 s = _WorldToShadow * vec4(offsetPos, 1.0);
            // No volume published yet (the matrix is all zero): nothing casts.
            if (s.w <= 0.0 || isnan(s.w) || isinf(s.w)) return 1.0;
            vec3 p = s.xyz / s.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // 3×3 bilinear PCF: nine bilinear taps one texel apart, which weigh the 4×4 texels around the
            // sample (1 - f, 1, 1, f per axis, over 9): a hard edge in the map ramps over three texels.
            vec2 t = p.xy * vec2(size) - 0.5;
            ivec2 c = ivec2(floor(t)) - 1;
            vec2 f = t - floor(t);
            ivec2 hi = size - 1;
            float ref = p.z - _ShadowDepthBias;
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                vec4 row = vec4(
                    step(ref, dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(0, y), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0))),
                    step(ref, dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(1, y), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0))),
                    step(ref, dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(2, y), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0))),
                    step(ref, dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(3, y), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0))));
                lit += dot(row, wx) * wy[y];
            }

            return lit / 9.0;
        #else
            return 1.0;
        #endif
        }


        """;

    /// <summary><c>CameraLights(n, worldPos)</c>: the lens and rim terms; the last section of the shared lighting include.</summary>
    public const string CameraLights = """
        vec3 CameraLights(vec3 n, vec3 worldPos)
        {
            vec3 c = vec3(0.0);
        #ifdef _LENS_LIGHT
            c += _LensLightColor.rgb * max(dot(n, _LensLightDirection.xyz), 0.0) * 0.5;
        #endif
        #ifdef _RIM_LIGHT
            vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - worldPos);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0);
            c += _RimLightColor.rgb * _RimLightColor.a * rim * clamp(dot(n, _RimLightDirection.xyz) + 0.6, 0.0, 1.0);
        #endif
            return c;
        }

        """;

    /// <summary>The built-in lit shader's main-light shadow and extra lights: the character shadow and the camera lights.</summary>
    public const string LitTerms = """
        float MainLightShadow(vec3 worldPos, vec3 n)
        {
            return CMShadow(worldPos, n);
        }

        vec3 ExtraLights(vec3 n, vec3 worldPos)
        {
            return CameraLights(n, worldPos);
        }

        """;

    /// <summary>Registers the code, the keywords and the lit shader's caster pass; repeatable.</summary>
    public static void Register()
    {
        ShaderIncludes.Register(ShaderIncludes.Lighting, BuiltinLighting.ReceiversSection, Receivers);
        ShaderIncludes.Register(ShaderIncludes.Lighting, BuiltinLighting.ExtraLightsSection, CameraLights);
        ShaderIncludes.Register(ShaderIncludes.LightTerms, 0, LitTerms);
        BuiltinShaders.RegisterLitKeywords(0, Keywords);
        BuiltinShaders.RegisterLitPass(CMShadowCasterPass.shaderTagId.Name, CasterFragment);
    }
}
