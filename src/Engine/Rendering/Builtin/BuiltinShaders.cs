using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Shaders the engine ships: "Tavrin/Lit" (main directional light, up to four spot or point lights,
/// ambient or probe lighting, base colour and texture, and what other owners register for it: the main
/// light's shadow and extra lights through <see cref="ShaderIncludes.LightTerms"/>, keywords of its
/// "ForwardLit" pass, passes of their own after "ForwardLit", "DepthOnly" and "DepthNormals"; the spot and
/// point lights and their cookies compile in per draw need, like the probes), "Tavrin/Unlit",
/// "Tavrin/UnlitTransparent", "Tavrin/Skybox" (a gradient sky with a sun) and "Hidden/Tavrin/Blit".
/// The shaders are built at the first lookup, and again at the next one after a registration changed what
/// they are built from; registrations belong at start-up, before any shader loads.
/// </summary>
public static class BuiltinShaders
{
    public const string LitName = "Tavrin/Lit";
    public const string UnlitName = "Tavrin/Unlit";
    public const string UnlitTransparentName = "Tavrin/UnlitTransparent";
    public const string SkyboxName = "Tavrin/Skybox";
    public const string BlitName = "Hidden/Tavrin/Blit";

    public const string ForwardLitTag = "ForwardLit";
    public const string UnlitTag = "Unlit";
    public const string DepthOnlyTag = "DepthOnly";
    public const string DepthNormalsTag = "DepthNormals";
    public const string SkyboxTag = "Skybox";
    public const string BlitTag = "Blit";

    private static readonly object Gate = new();
    private static readonly SortedList<int, string[]> LitKeywords = [];
    private static readonly List<(string Tag, string Fragment)> LitPasses = [];
    private static int version;
    private static int builtVersion = -1;
    private static string? builtFrom;

    private const string ObjectVertex = """
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        uniform vec4 _MainTex_ST;
        void main()
        {
            vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = normalize(mat3(transpose(_WorldToObject)) * inNormal);
            vec4 st = _MainTex_ST == vec4(0.0) ? vec4(1.0, 1.0, 0.0, 0.0) : _MainTex_ST;
            vUV = inUV * st.xy + st.zw;
            vColor = inColor * _ObjectColor;
            gl_Position = _MatrixVP * world;
        }
        """;

    private const string LitFragment = """
        #include "Tavrin/Lighting"
        #include "Tavrin/LightTerms"
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        uniform vec4 _AdditionalLightCount;
        uniform vec4 _AdditionalLightPosition[4];
        uniform vec4 _AdditionalLightColor[4];
        uniform vec4 _AdditionalLightSpot[4];
        uniform vec4 _AdditionalLightCookieRight[4];
        uniform vec4 _AdditionalLightCookieUp[4];
        uniform sampler2D _AdditionalLightCookie0;
        uniform sampler2D _AdditionalLightCookie1;
        uniform sampler2D _AdditionalLightCookie2;
        uniform sampler2D _AdditionalLightCookie3;
        #ifdef TAVRIN_LIGHT_COOKIES
        float cookieAlpha(int i, vec2 uv)
        {
            if (i == 0) return texture(_AdditionalLightCookie0, uv).a;
            if (i == 1) return texture(_AdditionalLightCookie1, uv).a;
            if (i == 2) return texture(_AdditionalLightCookie2, uv).a;
            return texture(_AdditionalLightCookie3, uv).a;
        }
        #endif
        // A spot light's cookie is projected over its outer cone: the cone's edge meets the texture's edge.
        float spotCookie(int i, vec3 fromLight, vec3 forward)
        {
        #ifdef TAVRIN_LIGHT_COOKIES
            vec4 right = _AdditionalLightCookieRight[i];
            if (right.w <= 0.0) return 1.0;
            float z = dot(fromLight, forward);
            if (z <= 1e-4) return 0.0;
            vec4 up = _AdditionalLightCookieUp[i];
            vec2 uv = vec2(dot(fromLight, right.xyz), dot(fromLight, up.xyz)) * (up.w / z) * 0.5 + 0.5;
            return cookieAlpha(i, clamp(uv, 0.0, 1.0));
        #else
            return 1.0;
        #endif
        }
        void main()
        {
            vec4 albedo = texture(_MainTex, vUV) * _Color * vColor;
            vec3 n = normalize(vNormal);
            vec3 light = AmbientLighting(n) + ExtraLights(n, vWorldPos);
            float ndotl = dot(n, normalize(_MainLightDirection.xyz + vec3(0.0, 1e-6, 0.0)));
            if (ndotl > 0.0)
            {
                light += _MainLightColor.rgb * ndotl * MainLightShadow(vWorldPos, n);
            }
        #ifdef TAVRIN_ADDITIONAL_LIGHTS
            int count = int(_AdditionalLightCount.x);
            for (int i = 0; i < 4; i++)
            {
                if (i >= count) break;
                vec3 toLight = _AdditionalLightPosition[i].xyz - vWorldPos;
                float dist = length(toLight);
                vec3 l = toLight / max(dist, 1e-4);
                float range = max(_AdditionalLightPosition[i].w, 1e-4);
                float fade = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
                float atten = fade * fade / (1.0 + dist * dist);
                vec4 spot = _AdditionalLightSpot[i];
                if (spot.w > 0.0)
                {
                    float cd = dot(-l, normalize(spot.xyz));
                    float inner = _AdditionalLightColor[i].w;
                    atten *= smoothstep(spot.w, max(inner, spot.w + 1e-4), cd);
                    atten *= spotCookie(i, -toLight, normalize(spot.xyz));
                }
                light += _AdditionalLightColor[i].rgb * atten * max(dot(n, l), 0.0);
            }
        #endif
            fragColor = vec4(albedo.rgb * light + Reflection(n, vWorldPos), albedo.a);
        }
        """;

    private const string UnlitFragment = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main()
        {
            fragColor = texture(_MainTex, vUV) * _Color * vColor;
        }
        """;

    private const string DepthOnlyFragment = """
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(0.0);
        }
        """;

    private const string DepthNormalsFragment = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        out vec4 fragColor;
        void main()
        {
            vec3 viewNormal = normalize(mat3(_MatrixV) * normalize(vNormal));
            fragColor = vec4(viewNormal * 0.5 + 0.5, 1.0);
        }
        """;

    private const string FullscreenVertex = """
        out vec2 vUV;
        out vec3 vClip;
        void main()
        {
            vUV = inUV;
            vClip = inPosition;
            gl_Position = vec4(inPosition.xy, 1.0, 1.0);
        }
        """;

    private const string SkyboxFragment = """
        in vec2 vUV;
        in vec3 vClip;
        out vec4 fragColor;
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        void main()
        {
            vec4 far = _MatrixInvVP * vec4(vClip.xy, 1.0, 1.0);
            vec4 near = _MatrixInvVP * vec4(vClip.xy, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float up = dir.y;
            vec3 sky = up >= 0.0
                ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(up, 0.6))
                : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-up, 0.4));
            float sun = pow(max(dot(dir, normalize(_MainLightDirection.xyz + vec3(0.0, 1e-6, 0.0))), 0.0), 800.0);
            fragColor = vec4(sky + _MainLightColor.rgb * sun, 1.0);
        }
        """;

    private const string BlitFragment = """
        in vec2 vUV;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        void main()
        {
            fragColor = texture(_MainTex, vUV);
        }
        """;

    public static Shader Lit => Shader.Find(LitName)!;

    public static Shader Unlit => Shader.Find(UnlitName)!;

    public static Shader UnlitTransparent => Shader.Find(UnlitTransparentName)!;

    public static Shader Skybox => Shader.Find(SkyboxName)!;

    public static Shader Blit => Shader.Find(BlitName)!;

    /// <summary>
    /// Adds keywords the lit shader's "ForwardLit" pass has variants for, under a key that orders them
    /// among other owners' (registering the same key again replaces its keywords).
    /// </summary>
    public static void RegisterLitKeywords(int order, IReadOnlyList<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        lock (Gate)
        {
            LitKeywords[order] = [.. keywords];
        }

        Invalidate();
    }

    /// <summary>
    /// Adds a pass to the lit shader over the engine's object vertex stage (world position, normal, UV and
    /// colour for the fragment stage: vWorldPos, vNormal, vUV, vColor) with the default render state, after the
    /// engine's passes; a pass registered again under the same tag replaces the earlier one.
    /// </summary>
    public static void RegisterLitPass(string tag, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        lock (Gate)
        {
            var i = LitPasses.FindIndex(p => string.Equals(p.Tag, tag, StringComparison.Ordinal));
            if (i < 0)
            {
                LitPasses.Add((tag, fragmentSource));
            }
            else
            {
                LitPasses[i] = (tag, fragmentSource);
            }
        }

        Invalidate();
    }

    /// <summary>Forgets what other owners registered; the lit shader is built without it at the next lookup.</summary>
    internal static void ResetRegistrations()
    {
        lock (Gate)
        {
            LitKeywords.Clear();
            LitPasses.Clear();
        }

        Invalidate();
    }

    /// <summary>Something the built-in shaders are built from may have changed; the next lookup checks.</summary>
    internal static void Invalidate() => Interlocked.Increment(ref version);

    /// <summary>The shader registry was emptied: every built-in shader registers again at the next lookup.</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            builtFrom = null;
        }

        Invalidate();
    }

    internal static void EnsureRegistered()
    {
        lock (Gate)
        {
            var now = Volatile.Read(ref version);
            if (builtVersion == now)
            {
                return;
            }

            // Marked first so a lookup made while registering on this thread does not start over; other
            // threads wait on the lock until every built-in shader is in the registry.
            builtVersion = now;
            var from = Sources();
            if (string.Equals(from, builtFrom, StringComparison.Ordinal))
            {
                return;
            }

            if (builtFrom is null)
            {
                RegisterFixed();
            }

            builtFrom = from;
            RegisterLit();
        }
    }

    // Everything the lit shader is built from that other owners register, as one text to compare.
    private static string Sources()
    {
        var text = new System.Text.StringBuilder();
        text.Append(ShaderIncludes.Text(ShaderIncludes.Lighting)).Append('\0').Append(ShaderIncludes.Text(ShaderIncludes.LightTerms));
        foreach (var keywords in LitKeywords.Values)
        {
            text.Append('\0').AppendJoin(',', keywords);
        }

        foreach (var (tag, fragment) in LitPasses)
        {
            text.Append('\0').Append(tag).Append('\0').Append(fragment);
        }

        return text.ToString();
    }

    private static ShaderProperty[] ColorAndTexture() =>
    [
        new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
        new ShaderProperty("_Smoothness", ShaderPropertyType.Float, Vector4.Zero),
    ];

    private static void RegisterLit()
    {
        var keywords = new List<string>();
        foreach (var owned in LitKeywords.Values)
        {
            keywords.AddRange(owned);
        }

        var depthOnly = RenderState.Default with { ColorMask = ColorWriteMask.None };
        var litPasses = new List<ShaderPass>
        {
            new(ForwardLitTag, RenderState.Default, ObjectVertex, LitFragment, keywords),
            new(DepthOnlyTag, depthOnly, ObjectVertex, DepthOnlyFragment),
            new(DepthNormalsTag, RenderState.Default, ObjectVertex, DepthNormalsFragment),
        };
        foreach (var (tag, fragment) in LitPasses)
        {
            litPasses.Add(new ShaderPass(tag, RenderState.Default, ObjectVertex, fragment));
        }

        // The one built before keeps drawing for materials that hold it; its programs are built again if it does.
        Shader.Swap(new Shader(LitName, litPasses, ColorAndTexture()))?.Dispose();
    }

    // The shaders that no registration changes, built once.
    private static void RegisterFixed()
    {
        var colorAndTexture = ColorAndTexture();
        var depthOnly = RenderState.Default with { ColorMask = ColorWriteMask.None };
        Shader.Register(new Shader(
            UnlitName,
            [
                new ShaderPass(UnlitTag, RenderState.Default, ObjectVertex, UnlitFragment),
                new ShaderPass(DepthOnlyTag, depthOnly, ObjectVertex, DepthOnlyFragment),
                new ShaderPass(DepthNormalsTag, RenderState.Default, ObjectVertex, DepthNormalsFragment),
            ],
            colorAndTexture));
        var transparent = RenderState.Default with
        {
            BlendEnabled = true,
            SrcBlend = BlendFactor.SrcAlpha,
            DstBlend = BlendFactor.OneMinusSrcAlpha,
            DepthWrite = false,
        };
        Shader.Register(new Shader(
            UnlitTransparentName,
            [new ShaderPass(UnlitTag, transparent, ObjectVertex, UnlitFragment)],
            colorAndTexture,
            RenderQueue.Transparent));
        var sky = RenderState.Default with { DepthWrite = false, Cull = CullMode.Off };
        Shader.Register(new Shader(
            SkyboxName,
            [new ShaderPass(SkyboxTag, sky, FullscreenVertex, SkyboxFragment)],
            [
                new ShaderProperty("_SkyColor", ShaderPropertyType.Color, new Vector4(0.25f, 0.45f, 0.8f, 1f)),
                new ShaderProperty("_HorizonColor", ShaderPropertyType.Color, new Vector4(0.75f, 0.82f, 0.9f, 1f)),
                new ShaderProperty("_GroundColor", ShaderPropertyType.Color, new Vector4(0.32f, 0.3f, 0.28f, 1f)),
            ],
            RenderQueue.Background));
        var blit = RenderState.Default with { DepthWrite = false, DepthTest = CompareFunction.Always, Cull = CullMode.Off };
        Shader.Register(new Shader(
            BlitName,
            [new ShaderPass(BlitTag, blit, FullscreenVertex, BlitFragment)],
            [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero)]));
    }
}
