using System.Text;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// One pass of a shader: its tag, fixed-function state and GLSL 330 sources. Each set of the pass's
/// keywords that is on globally is one variant, compiled on first use and cached.
/// </summary>
public sealed class ShaderPass
{
    /// <summary>Uniforms every program may use without declaring them; the pipeline sets them.</summary>
    public const string CommonUniforms = """
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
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

    private readonly Dictionary<uint, GpuProgram?> variants = [];
    private readonly int[] keywordIds;
    private int cachedVersion = -1;
    private GpuProgram? cachedProgram;
    private uint cachedMask;

    public ShaderPass(string tag, RenderState state, string vertexSource, string fragmentSource, IReadOnlyList<string>? keywords = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        Tag = tag;
        TagId = new ShaderTagId(tag);
        State = state;
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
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
    }

    public string Tag { get; }

    public ShaderTagId TagId { get; }

    public RenderState State { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The global keywords this pass has variants for.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public Shader? Owner { get; internal set; }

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
    /// The program for the keywords now on. A variant that failed before returns null again without
    /// a second compile; the first failure throws.
    /// </summary>
    public GpuProgram? GetProgram(GraphicsDevice device)
    {
        if (cachedVersion == ShaderGlobals.KeywordVersion && cachedProgram is not null)
        {
            return cachedProgram;
        }

        var mask = CurrentKeywordMask();
        if (cachedProgram is not null && mask == cachedMask)
        {
            cachedVersion = ShaderGlobals.KeywordVersion;
            return cachedProgram;
        }

        var program = GetVariant(device, mask);
        cachedProgram = program;
        cachedMask = mask;
        cachedVersion = ShaderGlobals.KeywordVersion;
        return program;
    }

    public GpuProgram? GetVariant(GraphicsDevice device, uint mask)
    {
        if (variants.TryGetValue(mask, out var existing))
        {
            return existing;
        }

        variants[mask] = null;
        var name = Owner?.Name ?? "(unnamed)";
        var program = device.CompileProgram(name, Tag, Compose(mask, true), Compose(mask, false));
        variants[mask] = program;
        return program;
    }

    public string Compose(uint mask, bool vertex)
    {
        var sb = new StringBuilder("#version 330 core\n");
        for (var i = 0; i < Keywords.Count; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                sb.Append("#define ").Append(Keywords[i]).Append('\n');
            }
        }

        sb.Append(CommonUniforms);
        if (vertex)
        {
            sb.Append(VertexInputs);
        }

        sb.Append("#line 1\n").Append(StripVersion(vertex ? VertexSource : FragmentSource));
        return sb.ToString();
    }

    private static string StripVersion(string source)
    {
        var trimmed = source.TrimStart();
        if (!trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            return source;
        }

        var end = trimmed.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? string.Empty : trimmed[(end + 1)..];
    }

    /// <summary>Drops compiled programs (they are released on the main thread).</summary>
    public void ReleaseVariants()
    {
        if (Graphics.HasDevice)
        {
            foreach (var p in variants.Values)
            {
                if (p is not null)
                {
                    Graphics.Device.Release(GpuResourceKind.Program, p.Handle);
                }
            }
        }

        variants.Clear();
        cachedProgram = null;
        cachedVersion = -1;
    }
}
