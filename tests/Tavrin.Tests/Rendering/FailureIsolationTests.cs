/*
 * These tests break one thing at a time, such as a feature's creation, a pass callback, a material
 * list, a texture or a mesh, and check that the rest of the frame still comes out. Each test
 * builds a small scene through the helpers of the base class, renders one or more frames and then
 * reads the window's pixels, the frame dump or the collected logs. The dump names the objects that
 * were drawn, and the logs show that the failure was reported. Several tests render more than one
 * frame on purpose, because a report must not repeat and a pooled buffer must not go missing from
 * frame to frame.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>
/// The test's JSON picks this feature by its type name and the log check looks for the same name,
/// so a rename has to be made in those strings too.
/// </summary>
public sealed class ThrowingCreateFeature : RendererFeature
{
    public override void Create() => throw new NullReferenceException("create failed");

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
    }
}

/// <summary>A feature, pass or asset that fails costs only itself: the rest of the frame still renders.</summary>
public sealed class FailureIsolationTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void A_feature_whose_create_throws_is_left_out_and_logged_and_the_others_install()
    {
        // The failing feature comes first in the list, so finding the second one installed shows
        // that the loop went on after the exception.
        var config = RendererConfigurationAsset.FromJson("""{ "features": [ { "type": "ThrowingCreateFeature" }, { "type": "ListFeature" } ] }""");
        Reinstall(config);
        Assert.IsType<ListFeature>(Assert.Single(Pipeline.DefaultRenderer.Features));
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains("ThrowingCreateFeature", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pass_whose_setup_or_cleanup_throws_leaves_the_other_passes_and_the_camera_events(bool inSetup)
    {
        var log = new List<string>();
        var feature = new ListFeature();
        feature.Passes.Add(new ThrowingPass(inSetup));
        feature.Passes.Add(new RecordingPass("other", RenderPassEvent.AfterOpaques, log));
        Pipeline.DefaultRenderer.AddFeature(feature);
        AddCamera();
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.Red), Vector3.Zero);
        var ended = 0;
        void End(RenderContext c, Camera cam) => ended++;
        RenderPipeline.EndCameraRendering += End;
        try
        {
            Pipeline.RenderFrame();
            // The count is taken after one failing frame, when the pool has already been used. Two
            // more failing frames must leave it unchanged, so a buffer taken for the broken pass
            // has to come back even though its callback threw.
            var free = CommandBufferPool.FreeCount;
            Pipeline.RenderFrame();
            Pipeline.RenderFrame();
            Assert.Equal(free, CommandBufferPool.FreeCount);
            // One camera and three frames make three end events, so an exception in a pass does
            // not cut off the end of its camera.
            Assert.Equal(3, ended);
        }
        finally
        {
            // The event is static, so a handler left behind would go on being called by frames of
            // later tests.
            RenderPipeline.EndCameraRendering -= End;
        }

        // The log holds the entries of three frames, and the first three of them show the full
        // order for one frame.
        Assert.Equal(["setup other", "execute other", "cleanup other"], log.Take(3));
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 2));
        Assert.Contains(Logs, l => l.Text.Contains(inSetup ? "setup failed" : "cleanup failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_renderer_without_a_material_draws_nothing_and_is_warned_about_once()
    {
        AddCamera();
        AddObject("no list", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(-2.5f, 0, 0)).SharedMaterials = [];
        // An empty list and a list of nulls are two ways to have no material, and each must lead
        // to the same warning.
        AddObject("only nulls", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(2.5f, 0, 0)).SharedMaterials = [null, null];
        AddObject("good", BuiltinMeshes.Cube(), Unlit(Color.Red), Vector3.Zero);

        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        // The dumped frame is the third one, yet the check below expects exactly one warning per
        // renderer. The messages are sorted first, so the order of reporting does not matter.
        var drawn = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;

        Assert.Equal(["good"], drawn.Select(o => o.Name));
        Assert.Equal(
            ["Renderer \"no list\" draws nothing: it has no material.", "Renderer \"only nulls\" draws nothing: it has no material."],
            Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text).Order());
    }

    [Fact]
    public void A_disposed_texture_samples_as_unset_and_the_other_draws_go_on()
    {
        AddCamera();
        var tex = new Texture2D(1, 1);
        // The single texel is opaque black, so a cube still sampling it would read 0 in red. After
        // the disposal the white material must show instead, which is the 1 checked at the end.
        tex.LoadRawTextureData([0, 0, 0, 255]);
        var bad = Unlit(Color.White, "bad");
        bad.MainTexture = tex;
        AddObject("bad", BuiltinMeshes.Cube(), bad, Vector3.Zero);
        AddObject("good", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(2.5f, 0, 0));
        // One frame is drawn with the live texture first, so the disposal hits a material that has
        // already been rendered.
        Pipeline.RenderFrame();
        tex.Dispose();
        var drawn = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        Assert.Equal(["bad", "good"], drawn.Select(o => o.Name).Order());
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 2));
    }

    [Fact]
    public void A_disposed_mesh_is_skipped_and_reported_once()
    {
        AddCamera();
        var mesh = BuiltinMeshes.Cube();
        mesh.Name = "gone";
        AddObject("bad", mesh, Unlit(Color.White), new Vector3(-1.5f, 0, 0));
        AddObject("good", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(1.5f, 0, 0));
        // The mesh is gone before the first frame. Two frames follow, one plain and one dumped,
        // and together they may give only one warning.
        mesh.Dispose();
        Pipeline.RenderFrame();
        var drawn = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        Assert.Equal(["good"], drawn.Select(o => o.Name));
        Assert.Single(Logs, l => l.Type == LogType.Warning && l.Text.Contains("\"gone\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws in exactly one callback, setup when the flag is true and cleanup otherwise. It draws
    /// nothing itself, so what appears in the window comes from the rest of the frame.
    /// </summary>
    private sealed class ThrowingPass(bool inSetup) : RenderPass
    {
        public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
        {
            if (inSetup)
            {
                throw new InvalidOperationException("setup failed");
            }
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
        }

        public override void OnCameraCleanup(CommandBuffer cmd)
        {
            if (!inSetup)
            {
                throw new InvalidOperationException("cleanup failed");
            }
        }
    }
}
