using System.Text;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// One pass of a shader: its tag, fixed-function state and GLSL 330 sources. Each set of the pass's
/// keywords that is on globally is one variant, compiled on first use and cached; so is each set of
/// the lighting paths (<see cref="Features"/>) a draw asks for.
/// </summary>
public sealed class ShaderPass
{
    /// <summary>Uniforms every program may use without declaring them; the pipeline sets them.</summary>
    public const string CommonUniforms = """
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform vec4 _ObjectColor;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        uniform mat4 _MatrixInvVP;
        uniform vec4 _WorldSpaceCameraPos;
        uniform vec4 _Time;
        uniform vec4 _ScreenParams;

        """;

    /// <summary>Vertex inputs every vertex stage receives.</summary>
    public const string VertexInputs = """
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 2) in vec2 inUV;
        layout(location = 3) in vec4 inColor;

        """;

    /// <summary>
    /// What an instanced variant's vertex stage declares in place of the per-object matrix and colour
    /// uniforms: per-instance inputs under the same names, so every pass's vertex code works instanced unchanged.
    /// </summary>
    private const string InstancedVertexInputs = """
        #define INSTANCING_ON
        layout(location = 4) in mat4 inInstanceObjectToWorld;
        layout(location = 8) in mat4 inInstanceWorldToObject;
        layout(location = 12) in vec4 inInstanceColor;
        #define _ObjectToWorld inInstanceObjectToWorld
        #define _WorldToObject inInstanceWorldToObject
        #define _ObjectColor inInstanceColor

        """;

    private const string ObjectUniforms = """
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform vec4 _ObjectColor;

        """;

    private const int FeatureSets = (int)LightingFeatures.All + 1;

    private readonly Dictionary<ulong, GpuProgram?> variants = [];
    private readonly Dictionary<ulong, GpuProgram?> instancedVariants = [];

    // The programs for the keywords now on, by lighting features (instanced ones in the upper half).
    private readonly GpuProgram?[] current = new GpuProgram?[2 * FeatureSets];
    private readonly int[] keywordIds;
    private int currentVersion = -1;
    private uint currentMask;

    public ShaderPass(string tag, RenderState state, string vertexSource, string fragmentSource, IReadOnlyList<string>? keywords = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        Tag = tag;
        TagId = new ShaderTagId(tag);
        State = state;
        VertexSource = ShaderIncludes.Expand(vertexSource ?? throw new ArgumentNullException(nameof(vertexSource)));
        FragmentSource = ShaderIncludes.Expand(fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource)));
        Keywords = keywords is null ? [] : [.. keywords];
        if (Keywords.Count > 32)
        {
            throw new ArgumentException($"Pass \"{tag}\" declares {Keywords.Count} keywords; at most 32 are supported.", nameof(keywords));
        }

        keywordIds = new int[Keywords.Count];
        for (var i = 0; i < keywordIds.Length; i++)
        {
            keywordIds[i] = ShaderGlobals.KeywordToId(Keywords[i]);
        }

        var defines = BuiltinLighting.FeatureDefines;
        for (var i = 0; i < defines.Length; i++)
        {
            if (VertexSource.Contains(defines[i], StringComparison.Ordinal) || FragmentSource.Contains(defines[i], StringComparison.Ordinal))
            {
                Features |= (LightingFeatures)(1 << i);
            }
        }
    }

    public string Tag { get; }

    public ShaderTagId TagId { get; }

    public RenderState State { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The global keywords this pass has variants for.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public Shader? Owner { get; internal set; }

    /// <summary>The lighting paths this pass's sources can leave out, each a variant dimension.</summary>
    public LightingFeatures Features { get; }

    /// <summary>Variants compiled so far (failed ones included).</summary>
    public int VariantCount => variants.Count;

    /// <summary>Bit i set = keyword i of <see cref="Keywords"/> is on globally.</summary>
    public uint CurrentKeywordMask()
    {
        uint mask = 0;
        for (var i = 0; i < keywordIds.Length; i++)
        {
            if (ShaderGlobals.IsKeywordEnabled(keywordIds[i]))
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// The program for the keywords now on, with every lighting path in. A variant that failed before
    /// returns null again without a second compile; the first failure throws.
    /// </summary>
    public GpuProgram? GetProgram(GraphicsDevice device) => GetProgram(device, LightingFeatures.All);

    /// <summary>The program for the keywords now on with the lighting paths a draw needs; as <see cref="GetProgram(GraphicsDevice)"/> otherwise.</summary>
    public GpuProgram? GetProgram(GraphicsDevice device, LightingFeatures features) => Current(device, features, false);

    /// <summary>The instanced program for the keywords now on; like <see cref="GetProgram(GraphicsDevice, LightingFeatures)"/> otherwise.</summary>
    public GpuProgram? GetInstancedProgram(GraphicsDevice device, LightingFeatures features = LightingFeatures.All) => Current(device, features, true);

    private GpuProgram? Current(GraphicsDevice device, LightingFeatures features, bool instanced)
    {
        if (currentVersion != ShaderGlobals.KeywordVersion)
        {
            var mask = CurrentKeywordMask();
            if (mask != currentMask)
            {
                Array.Clear(current);
                currentMask = mask;
            }

            currentVersion = ShaderGlobals.KeywordVersion;
        }

        features &= Features;
        ref var slot = ref current[(instanced ? FeatureSets : 0) + (int)features];
        return slot ??= GetVariant(device, currentMask, instanced, features);
    }

    public GpuProgram? GetVariant(GraphicsDevice device, uint mask, bool instanced = false, LightingFeatures features = LightingFeatures.All)
    {
        features &= Features;
        var key = mask | ((ulong)features << 32);
        var cache = instanced ? instancedVariants : variants;
        if (cache.TryGetValue(key, out var existing))
        {
            return existing;
        }

        cache[key] = null;
        var name = Owner?.Name ?? "(unnamed)";
        var program = device.CompileProgram(
            name,
            instanced ? Tag + " (instanced)" : Tag,
            Compose(mask, true, instanced, features),
            Compose(mask, false, instanced, features));
        cache[key] = program;
        return program;
    }

    public string Compose(uint mask, bool vertex, bool instanced = false, LightingFeatures features = LightingFeatures.All)
    {
        var sb = new StringBuilder("#version 330 core\n");
        for (var i = 0; i < Keywords.Count; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                sb.Append("#define ").Append(Keywords[i]).Append('\n');
            }
        }

        features &= Features;
        for (var i = 0; i < BuiltinLighting.FeatureDefines.Length; i++)
        {
            if (((int)features & (1 << i)) != 0)
            {
                sb.Append("#define ").Append(BuiltinLighting.FeatureDefines[i]).Append('\n');
            }
        }

        if (instanced && vertex)
        {
            sb.Append(CommonUniforms.Replace(ObjectUniforms, string.Empty, StringComparison.Ordinal));
            sb.Append(VertexInputs).Append(InstancedVertexInputs);
        }
        else
        {
            sb.Append(CommonUniforms);
            if (vertex)
            {
                sb.Append(VertexInputs);
            }
        }

        sb.Append("#line 1\n").Append(StripVersion(vertex ? VertexSource : FragmentSource));
        return sb.ToString();
    }

    // The composed text has its own #version; the source's is dropped with its line kept, so the
    // compiler's line numbers stay those of the source.
    private static string StripVersion(string source)
    {
        var start = 0;
        while (start < source.Length && char.IsWhiteSpace(source[start]))
        {
            start++;
        }

        if (!source.AsSpan(start).StartsWith("#version", StringComparison.Ordinal))
        {
            return source;
        }

        var end = source.IndexOf('\n', start);
        return end < 0 ? source[..start] : string.Concat(source.AsSpan(0, start), source.AsSpan(end));
    }

    private static void Release(Dictionary<ulong, GpuProgram?> cache)
    {
        foreach (var p in cache.Values)
        {
            if (p is not null)
            {
                Graphics.Device.Release(GpuResourceKind.Program, p.Handle);
            }
        }
    }

    /// <summary>Drops compiled programs (they are released on the main thread).</summary>
    public void ReleaseVariants()
    {
        if (Graphics.HasDevice)
        {
            Release(variants);
            Release(instancedVariants);
        }

        variants.Clear();
        instancedVariants.Clear();
        Array.Clear(current);
        currentVersion = -1;
    }
}
