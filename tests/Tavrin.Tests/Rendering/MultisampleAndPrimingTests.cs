/*
 * Checks that multisampling and depth priming leave the final picture intact and that passes can
 * read the camera's depth and colour under them. Each test gets an empty feature from
 * InstallFeature, adds a RecordingPass to it, sets the camera's sample count and renders one
 * frame. The result is judged by window pixels, by the dumped pass order, by a colour captured
 * inside the pass or by the log.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Multisampled cameras and primed depth keep what they draw and hand passes finished textures.</summary>
public sealed class MultisampleAndPrimingTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// Sets the priming mode on the shared default renderer and returns the feature still empty.
    /// The caller must add its pass before rendering.
    /// </summary>
    private ListFeature InstallFeature(DepthPrimingMode priming)
    {
        var feature = new ListFeature();
        Pipeline.DefaultRenderer.AddFeature(feature);
        Pipeline.DefaultRenderer.DepthPrimingMode = priming;
        return feature;
    }

    [Theory]
    [InlineData(1, DepthPrimingMode.Forced, PassInput.None)]
    [InlineData(4, DepthPrimingMode.Forced, PassInput.None)]
    [InlineData(4, DepthPrimingMode.Auto, PassInput.Depth)]
    [InlineData(4, DepthPrimingMode.Auto, PassInput.Normal)]
    public void Opaques_are_drawn_with_depth_priming_at_any_sample_count(int samples, DepthPrimingMode mode, PassInput input)
    {
        InstallFeature(mode).Passes.Add(new RecordingPass("reader", RenderPassEvent.AfterOpaques, [], input));
        AddCamera().MsaaSamples = samples;
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.Red), Vector3.Zero);
        Pipeline.RenderFrame();
        // The centre is red only if the cube's colour draw passes against the depth already laid
        // down for it; otherwise the background shows.
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 2));
    }

    [Theory]
    [InlineData(RenderPassEvent.AfterPrePasses, 1)]
    [InlineData(RenderPassEvent.BeforeOpaques, 1)]
    [InlineData(RenderPassEvent.AfterOpaques, 4)]
    public void Primed_depth_is_copied_before_a_pass_that_reads_it(RenderPassEvent evt, int samples)
    {
        InstallFeature(DepthPrimingMode.Auto).Passes.Add(new RecordingPass("reader", evt, [], PassInput.Depth));
        AddCamera().MsaaSamples = samples;
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.Red), Vector3.Zero);
        var names = RenderDumped().Cameras.Single().Passes.Select(p => p.Name).ToList();
        // Auto leaves the choice to the renderer, so this confirms that priming really took place
        // before the pass order is judged.
        Assert.True(Pipeline.DefaultRenderer.UsedDepthPriming);
        Assert.True(names.IndexOf("CopyDepthPass") < names.IndexOf("reader"), string.Join(", ", names));
    }

    [Fact]
    public void A_blit_from_multisampled_camera_colour_reaches_its_destination()
    {
        var id = ShaderGlobals.PropertyToId("_CameraCopy");
        Color? seen = null;
        InstallFeature(DepthPrimingMode.Disabled).Passes.Add(new RecordingPass("copy", RenderPassEvent.AfterTransparents, [])
        {
            OnExecute = (ctx, data) =>
            {
                var d = data.CameraData.CameraTargetDescriptor;
                var cmd = CommandBufferPool.Get("copy");
                cmd.GetTemporaryRT(id, d.Width, d.Height, 0, FilterMode.Point, RenderTextureFormat.Default);
                cmd.Blit(RenderTargetId.CameraColor, RenderTargetId.FromId(id));
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                RenderTexture.Active = ctx.GetTemporaryTexture(id);
                var t = new Texture2D(4, 4);
                // Reads a block starting at (10, 10), so GetPixel(1, 1) is pixel (11, 11). The
                // scene has no objects, so the background colour is expected there.
                t.ReadPixels(new RectInt(10, 10, 4, 4), 0, 0);
                RenderTexture.Active = null;
                seen = t.GetPixel(1, 1);
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(id),
        });
        var cam = AddCamera();
        cam.MsaaSamples = 4;
        cam.BackgroundColor = new Color(0.2f, 0.4f, 1f);
        Pipeline.RenderFrame();
        // Separates a pass that never ran from one that copied the wrong colour.
        Assert.NotNull(seen);
        var c = seen.Value;
        Assert.Equal((0.2f, 0.4f, 1f), (MathF.Round(c.R, 1), MathF.Round(c.G, 1), MathF.Round(c.B, 1)));
        Assert.Equal(0.2f, MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 1));
    }

    [Fact]
    public void A_target_pairing_multisampled_camera_depth_with_another_colour_is_refused_and_logged()
    {
        var id = ShaderGlobals.PropertyToId("_SideColor");
        InstallFeature(DepthPrimingMode.Disabled).Passes.Add(new RecordingPass("pair", RenderPassEvent.AfterOpaques, [])
        {
            OnExecute = (ctx, data) =>
            {
                var d = data.CameraData.CameraTargetDescriptor;
                var cmd = CommandBufferPool.Get("pair");
                // The zero asks for no depth buffer, so the camera's four-sample depth is the only
                // depth in the pair. The size matches the camera's, which keeps a size mismatch
                // out of the test.
                cmd.GetTemporaryRT(id, d.Width, d.Height, 0);
                cmd.SetRenderTarget(RenderTargetId.FromId(id), RenderTargetId.CameraDepth);
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(id),
        });
        AddCamera().MsaaSamples = 4;
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.Red), Vector3.Zero);
        Pipeline.RenderFrame();
        Assert.Contains(Logs, l => l.Text.Contains("multisampled", StringComparison.Ordinal));
        // Refusing the pair must not cost the frame: the cube drawn before this pass still has to
        // arrive in the window.
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 2));
    }
}
