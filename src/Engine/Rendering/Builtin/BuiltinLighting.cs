namespace Tavrin.Engine.Rendering;

/// <summary>
/// The engine's part of the lighting that the built-in lit shader and package shaders share (the include
/// <see cref="ShaderIncludes.Lighting"/>): the ambient term, probe lighting (nine RGB SH-L2 coefficients per renderer in "_SHCoefficients",
/// "_ProbeLighting".x = 1 where the scene has probes) and the nearest reflection probe
/// ("_ReflectionCube", "_ReflectionParams" = intensity and whether there is one; weighted by "_Smoothness").
/// Probe lighting and the reflection compile in only under their <see cref="FeatureDefines"/>: the
/// pipeline picks per draw the program without them when the renderer has neither, so a scene that has
/// no probes does not pay for them in every pixel (the software rasteriser runs both sides of a branch).
/// </summary>
public static class BuiltinLighting
{
    /// <summary>Section keys of <see cref="ShaderIncludes.Lighting"/>: the engine's, and the free ones between them for other owners.</summary>
    public const int UniformsSection = 0;
    public const int ReceiversSection = 100;
    public const int ProbesSection = 200;
    public const int ExtraLightsSection = 300;

    /// <summary>Key under which the engine's keywords of the lit pass sit: after every other owner's.</summary>
    public const int AmbientKeywordOrder = 1000;

    /// <summary>Adds probe lighting to the flat ambient where the scene has probes.</summary>
    public const string AmbientKeyword = "_AMBIENT_LIGHT";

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

    /// <summary>
    /// Registers the engine's sections of <see cref="ShaderIncludes.Lighting"/>, the lit shader's
    /// <see cref="ShaderIncludes.LightTerms"/> as they are without other owners (no shadow, no extra light)
    /// and the lit pass's ambient keyword. Another owner may register the free sections and replace the terms.
    /// </summary>
    public static void Register()
    {
        ShaderIncludes.Register(ShaderIncludes.Lighting, UniformsSection, Uniforms);
        ShaderIncludes.Register(ShaderIncludes.Lighting, ProbesSection, Functions);
        ShaderIncludes.Register(ShaderIncludes.LightTerms, 0, UnshadowedTerms);
        BuiltinShaders.RegisterLitKeywords(AmbientKeywordOrder, [AmbientKeyword]);
    }

    /// <summary>The uniforms the engine's lighting functions read.</summary>
    public const string Uniforms = """
        uniform vec4 _AmbientColor;
        uniform vec4 _SHCoefficients[9];
        uniform vec4 _ProbeLighting;
        uniform samplerCube _ReflectionCube;
        uniform vec4 _ReflectionParams;
        uniform float _Smoothness;

        """;

    /// <summary>
    /// <c>AmbientLighting(n)</c> (probes or the flat ambient) and <c>Reflection(n, worldPos)</c>, with the
    /// probe evaluation they share.
    /// </summary>
    public const string Functions = """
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


        """;

    /// <summary>
    /// <c>MainLightShadow(worldPos, n)</c> (1 lit, 0 shadowed) and <c>ExtraLights(n, worldPos)</c> of the
    /// lit shader when no other owner provides them: nothing shadows and nothing adds light.
    /// </summary>
    public const string UnshadowedTerms = """
        float MainLightShadow(vec3 worldPos, vec3 n)
        {
            return 1.0;
        }

        vec3 ExtraLights(vec3 n, vec3 worldPos)
        {
            return vec3(0.0);
        }

        """;
}
