/*
 * Checks that the two samplers of one shader stay on their own textures while textures are
 * uploaded or temporaries are allocated around the draw. The material writes the first sampler to
 * red and the second to green, so a mix-up shows in one pixel of the cube. The temporary case uses
 * a recording pass to allocate and release its target around each frame. A last test needs no
 * frame and checks that too many samplers fail at link time.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Each sampler of a draw reads its own texture, whatever the textures needed before they could be bound.</summary>
public sealed class TextureBindingTests(GLFixture gl) : RenderTest(gl)
{
    private const string Vertex = "void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }";

    /// <summary>Red from the first sampler, green from the second.</summary>
    private static Material TwoSamplers(string second) => new(new Shader("Test/TwoSamplers", [new ShaderPass(
        "Unlit",
        RenderState.Default with { Cull = CullMode.Off },
        Vertex,
        $"out vec4 c; uniform sampler2D _A; uniform sampler2D {second}; void main() {{ c = vec4(texture(_A, vec2(0.5)).r, texture({second}, vec2(0.5)).r, 0.0, 1.0); }}")]));

    /// <summary>
    /// Apply is not called here, which leaves the upload to the rendering that first needs the
    /// texture.
    /// </summary>
    private static Texture2D Solid(byte v)
    {
        var t = new Texture2D(1, 1);
        t.LoadRawTextureData([v, v, v, 255]);
        return t;
    }

    private (float R, float G) CentreRedGreen()
    {
        var p = PixelAt(ReadWindow(), 64, 48);
        // Rounding to two decimals lets the tests compare the pair exactly with (1, 0).
        return (MathF.Round(p.R, 2), MathF.Round(p.G, 2));
    }

    [Fact]
    public void Two_textures_uploaded_during_the_same_draw_keep_their_own_samplers()
    {
        var mat = TwoSamplers("_B");
        mat.SetTexture("_A", Solid(255));
        // The two textures hold opposite values, so swapped samplers would read (0, 1) and a
        // shared one (0, 0) or (1, 1).
        mat.SetTexture("_B", Solid(0));
        AddCamera();
        AddObject("cube", BuiltinMeshes.Cube(), mat, Vector3.Zero);
        Pipeline.RenderFrame();
        Assert.Equal((1f, 0f), CentreRedGreen());
    }

    [Fact]
    public void A_temporary_allocated_every_frame_does_not_replace_the_other_sampler()
    {
        // The temporary's filter is set on every allocation, so its sampler is prepared again each frame.
        var id = ShaderGlobals.PropertyToId("_FrameTemp");
        var mat = TwoSamplers("_FrameTemp");
        mat.SetTexture("_A", Solid(255));
        var feature = new ListFeature();
        Pipeline.DefaultRenderer.AddFeature(feature);
        // BeforeRendering puts the allocation ahead of the cube's draw, and the release waits for
        // cleanup, so the temporary exists while the cube samples it.
        feature.Passes.Add(new RecordingPass("alloc", RenderPassEvent.BeforeRendering, [])
        {
            OnExecute = (ctx, _) =>
            {
                var cmd = CommandBufferPool.Get("alloc");
                cmd.GetTemporaryRT(id, 8, 8, 0, FilterMode.Bilinear);
                // Clearing gives the temporary known contents; the test expects its red to read 0.
                cmd.SetRenderTarget(RenderTargetId.FromId(id), LoadAction.Clear, StoreAction.Store);
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(id),
        });
        AddCamera();
        AddObject("cube", BuiltinMeshes.Cube(), mat, Vector3.Zero);
        // Repeated because the first frame alone would not show what a fresh allocation does to
        // bindings left by an earlier frame.
        for (var i = 0; i < 3; i++)
        {
            Pipeline.RenderFrame();
            Assert.Equal((1f, 0f), CentreRedGreen());
        }
    }

    [Fact]
    public void A_shader_with_more_samplers_than_units_fails_to_link_naming_the_shader()
    {
        // The samplers are numbered from 0, so the last one has the index ScratchTextureUnit, one
        // past the units below it.
        var count = GraphicsDevice.ScratchTextureUnit + 1;
        var names = Enumerable.Range(0, count).Select(i => "_S" + i).ToArray();
        // Each sampler contributes to the output colour, since a linker may drop unused uniforms
        // and the shader would then fit.
        var fragment = "out vec4 c; " + string.Concat(names.Select(n => $"uniform sampler2D {n}; "))
            + "void main() { c = " + string.Join(" + ", names.Select(n => $"texture({n}, vec2(0.5))")) + "; }";
        var shader = new Shader("Test/ManySamplers", [new ShaderPass("Unlit", RenderState.Default, Vertex, fragment)]);
        // Asking for the program builds it directly, so the exception reaches the test without a
        // frame being rendered.
        var e = Assert.Throws<ShaderCompileException>(() => shader.Passes[0].GetProgram(Device));
        Assert.Contains("\"Test/ManySamplers\"", e.Message, StringComparison.Ordinal);
        Assert.Equal("link", e.Stage);
    }
}
