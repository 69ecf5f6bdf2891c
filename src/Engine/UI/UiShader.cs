/*
 * Supplies the shader that UiMaterials builds its materials from. The Shader getter looks it up by
 * name and creates and registers it only when the lookup finds nothing.
 */
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>"Tavrin/UI": vertex colour times the texture, alpha blended, no depth; quads are in canvas units.</summary>
public static class UiShader
{
    public const string Name = "Tavrin/UI";
    public const string Tag = "UI";

    /// <summary>
    /// There is no object matrix, so positions must already be in the space that _MatrixVP expects.
    /// </summary>
    private const string Vertex = """
        out vec2 vUV;
        out vec4 vColor;
        void main()
        {
            vUV = inUV;
            vColor = inColor;
            gl_Position = _MatrixVP * vec4(inPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec2 vUV;
        in vec4 vColor;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        void main()
        {
            fragColor = texture(_MainTex, vUV) * vColor;
        }
        """;

    private static readonly Lock Gate = new();

    public static Shader Shader
    {
        get
        {
            // Lookup and registration happen under one lock, so two threads asking at once cannot
            // both create the shader.
            lock (Gate)
            {
                if (Shader.Find(Name) is { } found)
                {
                    return found;
                }

                // Without depth, draw order alone decides what is on top. An alpha of 0.25 mixes a
                // quarter of the quad with three quarters of the target. Culling is off, so quads
                // mirrored by a negative scale still show.
                var state = RenderState.Default with
                {
                    BlendEnabled = true,
                    SrcBlend = BlendFactor.SrcAlpha,
                    DstBlend = BlendFactor.OneMinusSrcAlpha,
                    DepthWrite = false,
                    DepthTest = CompareFunction.Always,
                    Cull = CullMode.Off,
                };
                var shader = new Shader(
                    Name,
                    [new ShaderPass(Tag, state, Vertex, Fragment)],
                    [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, System.Numerics.Vector4.Zero)],
                    RenderQueue.Transparent);
                Shader.Register(shader);
                return shader;
            }
        }
    }
}
