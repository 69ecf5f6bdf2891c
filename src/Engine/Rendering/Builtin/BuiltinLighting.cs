namespace Tavrin.Engine.Rendering;

/// <summary>
/// GLSL shared by the built-in lit shader and by package shaders that want the same lighting: the
/// character shadow map (depth packed into the two 8-bit channels of an RG texture: r = floor(d·255)/255,
/// g = fract(d·255), so 16 bits survive; filtered with a bilinear PCF of four exact texel reads), the lens, rim
/// and ambient terms, probe lighting (nine RGB SH-L2 coefficients per renderer in "_SHCoefficients",
/// "_ProbeLighting".x = 1 where the scene has probes) and the nearest reflection probe
/// ("_ReflectionCube", "_ReflectionParams" = intensity and whether there is one; weighted by "_Smoothness").
/// Probe lighting and the reflection compile in only under their <see cref="FeatureDefines"/>: the
/// pipeline picks per draw the program without them when the renderer has neither, so a scene that has
/// no probes does not pay for them in every pixel (the software rasteriser runs both sides of a branch).
/// </summary>
public static class BuiltinLighting
{
    /// <summary>Keywords the lighting chunk splits on.</summary>
    public static readonly string[] Keywords = ["_RECEIVE_CMSHADOWS", "_LENS_LIGHT", "_RIM_LIGHT", "_AMBIENT_LIGHT"];

    /// <summary>
    /// The define each <see cref="LightingFeatures"/> bit compiles in, in bit order. Shader sources that
    /// name one get a variant per draw need; the programs callers fetch without saying have them all.
    /// </summary>
    public static readonly string[] FeatureDefines =
        ["TAVRIN_LIGHT_PROBES", "TAVRIN_REFLECTION_PROBE", "TAVRIN_ADDITIONAL_LIGHTS", "TAVRIN_LIGHT_COOKIES"];

    private static readonly int LightCountId = ShaderGlobals.PropertyToId("_AdditionalLightCount");
    private static readonly int LightCookieRightId = ShaderGlobals.PropertyToId("_AdditionalLightCookieRight");
    private static int sceneVersion = -1;
    private static LightingFeatures sceneFeatures;

    /// <summary>
    /// The paths a draw of a renderer with these probes needs (none for draws without a renderer): its
    /// probes, and the additional lights and cookies the global light state now holds.
    /// </summary>
    public static LightingFeatures FeaturesFor(RendererProbes? probes)
    {
        var features = SceneFeatures();
        if (probes is not null)
        {
            if (probes.HasProbes)
            {
                features |= LightingFeatures.LightProbes;
            }

            if (probes.Reflection is not null)
            {
                features |= LightingFeatures.ReflectionProbe;
            }
        }

        return features;
    }

    // Read again only when a global value changed (the lights are set once per camera).
    private static LightingFeatures SceneFeatures()
    {
        if (sceneVersion == ShaderGlobals.Version)
        {
            return sceneFeatures;
        }

        // As the shader reads them: int(count), at most four lights, a cookie where right.w > 0.
        var x = ShaderGlobals.GetVector(LightCountId).X;
        var count = x >= 1f ? (int)MathF.Min(x, 4f) : 0;
        var features = count > 0 ? LightingFeatures.AdditionalLights : LightingFeatures.None;
        if (ShaderGlobals.Get(LightCookieRightId).Array is { } rights)
        {
            for (var i = 0; i < count && i < rights.Length; i++)
            {
                if (rights[i].W > 0f)
                {
                    features |= LightingFeatures.LightCookies;
                }
            }
        }

        sceneFeatures = features;
        sceneVersion = ShaderGlobals.Version;
        return features;
    }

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
    /// Functions: <c>CMShadow(worldPos, normal)</c> (1 lit, 0 shadowed), <c>AmbientLighting(n)</c> (probes or
    /// the flat ambient), <c>CameraLights(n, worldPos)</c> (lens and rim), <c>Reflection(n, worldPos)</c>,
    /// with the uniforms they read.
    /// </summary>
    public const string Chunk = """
        uniform vec4 _AmbientColor;
        uniform vec4 _SHCoefficients[9];
        uniform vec4 _ProbeLighting;
        uniform samplerCube _ReflectionCube;
        uniform vec4 _ReflectionParams;
        uniform float _Smoothness;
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
            // Bilinear PCF: the four texels around the sample, each compared, then blended by position.
            vec2 t = p.xy * vec2(size) - 0.5;
            ivec2 c = ivec2(floor(t));
            vec2 f = t - floor(t);
            ivec2 hi = size - 1;
            float ref = p.z - _ShadowDepthBias;
            vec4 d = vec4(
                dot(texelFetch(_ShadowMapTexture, clamp(c, ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0)),
                dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(1, 0), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0)),
                dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(0, 1), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0)),
                dot(texelFetch(_ShadowMapTexture, clamp(c + ivec2(1, 1), ivec2(0), hi), 0).rg, vec2(1.0, 1.0 / 255.0)));
            vec4 lit = step(vec4(ref), d);
            return mix(mix(lit.x, lit.y, f.x), mix(lit.z, lit.w, f.x), f.y);
        #else
            return 1.0;
        #endif
        }

        vec3 ProbeLight(vec3 n)
        {
            vec3 c = _SHCoefficients[0].rgb * 0.282095;
            c += _SHCoefficients[1].rgb * (0.488603 * n.y);
            c += _SHCoefficients[2].rgb * (0.488603 * n.z);
            c += _SHCoefficients[3].rgb * (0.488603 * n.x);
            c += _SHCoefficients[4].rgb * (1.092548 * n.x * n.y);
            c += _SHCoefficients[5].rgb * (1.092548 * n.y * n.z);
            c += _SHCoefficients[6].rgb * (0.315392 * (3.0 * n.z * n.z - 1.0));
            c += _SHCoefficients[7].rgb * (1.092548 * n.x * n.z);
            c += _SHCoefficients[8].rgb * (0.546274 * (n.x * n.x - n.y * n.y));
            return max(c, vec3(0.0));
        }

        // Indirect light: the renderer's probes where the scene has them, else the flat ambient colour;
        // "_AMBIENT_LIGHT" adds the flat ambient on top of the probes.
        vec3 AmbientLighting(vec3 n)
        {
        #ifdef TAVRIN_LIGHT_PROBES
            if (_ProbeLighting.x < 0.5) return _AmbientColor.rgb;
            vec3 c = ProbeLight(n);
        #ifdef _AMBIENT_LIGHT
            c += _AmbientColor.rgb;
        #endif
            return c;
        #else
            return _AmbientColor.rgb;
        #endif
        }

        // The nearest reflection probe along the reflected view ray, by the material's smoothness and Fresnel.
        vec3 Reflection(vec3 n, vec3 worldPos)
        {
        #ifdef TAVRIN_REFLECTION_PROBE
            if (_ReflectionParams.y < 0.5 || _Smoothness <= 0.0) return vec3(0.0);
            vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - worldPos);
            vec3 r = reflect(-toEye, n);
            float fresnel = 0.04 + 0.96 * pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 5.0);
            float lod = (1.0 - _Smoothness) * 6.0;
            return textureLod(_ReflectionCube, r, lod).rgb * _ReflectionParams.x * _Smoothness * fresnel;
        #else
            return vec3(0.0);
        #endif
        }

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
}
