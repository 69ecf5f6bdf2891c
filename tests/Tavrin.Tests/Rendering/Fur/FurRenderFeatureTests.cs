/*
 * These tests install the shell fur feature from JSON, place one or more fur spheres, and read the
 * "FurRenderer" pass from a frame dump. The dump gives the draws in order, with their tags,
 * filters, objects and global values, so the number of shells and their offsets can be checked
 * without looking at pixels. The last test instead reads back the depth texture through a pass of
 * its own, because it is about what later passes sample.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>The shell fur pass, seen through frame dumps.</summary>
public sealed class FurRenderFeatureTests(GLFixture gl) : FurTest(gl)
{
    /// <summary>
    /// A null means that the JSON leaves the layer count out, so the first row checks the default
    /// of 20.
    /// </summary>
    [Theory]
    [InlineData(null, 20)]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    public void Each_shell_is_one_draw_after_the_skybox_with_its_offset(int? stored, int shells)
    {
        // The fragment brings its own leading comma, so an empty string still leaves valid JSON
        // behind the name.
        var settings = stored is { } n ? $$""", "settings": { "settings": { "PassLayerNum": {{n}} } }""" : string.Empty;
        Install($$"""{ "features": [ { "type": "FurRenderFeature", "name": "Fur"{{settings}} } ] }""");
        FurCamera();
        Creature("Fuzz", ShellFur(), Vector3.Zero);

        var pass = Pass(RenderDumped(), "FurRenderer")!;

        Assert.Same(Feature<FurRenderFeature>(), FurRenderFeature.instance);
        Assert.Equal(400, pass.Event);
        Assert.Equal(shells, pass.Draws.Count);
        for (var k = 0; k < shells; k++)
        {
            var draw = pass.Draws[k];
            // Shell 0 uses the base pass of the shader and each later shell uses the layer pass.
            Assert.Equal(k == 0 ? "FurRendererBase" : "FurRendererLayer", Assert.Single(draw.Tags));
            Assert.Equal((2000, 5000, -1, uint.MaxValue), (draw.QueueMin, draw.QueueMax, draw.LayerMask, draw.RenderingLayerMask));
            Assert.Equal("Fuzz", Assert.Single(draw.Objects).Name);
            // The offset is the shell's index divided by the shell count: four shells get 0, 0.25,
            // 0.5 and 0.75, so 1 is not reached.
            Assert.Equal(k == 0 ? 0f : (1f / shells) * k, Global(draw, "_FUR_OFFSET"));
        }

        // The global is not reset after the pass and keeps the last shell's offset, which is 0.75
        // for four shells and 0 for a single one.
        Assert.Equal((shells - 1) / (float)shells, ShaderGlobals.GetFloat("_FUR_OFFSET"), 6);
    }

    [Fact]
    public void The_default_offsets_step_by_a_twentieth()
    {
        Install("""{ "features": [ { "type": "FurRenderFeature" } ] }""");
        FurCamera();
        Creature("Fuzz", ShellFur(), Vector3.Zero);

        var offsets = Pass(RenderDumped(), "FurRenderer")!.Draws.Select(d => Global(d, "_FUR_OFFSET")).ToArray();

        // The tolerance absorbs float rounding, since a product such as 3 * 0.05f need not have
        // the same bits as the value the pass computes.
        Assert.Equal(Enumerable.Range(0, 20).Select(k => k * 0.05f), offsets, (a, b) => MathF.Abs(a - b) < 1e-6f);
    }

    /// <summary>
    /// With one name or none the pass is still recorded but has no draws. With three names the
    /// first two give the usual 20 draws and the third is ignored.
    /// </summary>
    [Theory]
    [InlineData("""["FurRendererBase"]""", 0)]
    [InlineData("""["FurRendererBase", "FurRendererLayer", "ShadowCaster"]""", 20)]
    [InlineData("""[]""", 0)]
    public void Two_pass_names_are_needed_and_further_ones_are_not_drawn(string names, int draws)
    {
        Install($$"""{ "features": [ { "type": "FurRenderFeature", "settings": { "settings": { "filterSettings": { "PassNames": {{names}} } } } } ] }""");
        FurCamera();
        Creature("Fuzz", ShellFur(), Vector3.Zero);
        var poolBefore = CommandBufferPool.FreeCount;

        var pass = Pass(RenderDumped(), "FurRenderer")!;

        Assert.Equal(draws, pass.Draws.Count);
        Assert.DoesNotContain(pass.Draws, d => d.Tags.Contains("ShadowCaster"));
        // The pool may grow during the frame, as a newly created buffer is put back into it, so
        // only a lower count would mean that a buffer was kept.
        Assert.True(CommandBufferPool.FreeCount >= poolBefore, "the pass keeps a command buffer");
    }

    [Fact]
    public void The_layer_count_is_read_live_while_the_queue_range_waits_for_recreation()
    {
        Install("""{ "features": [ { "type": "FurRenderFeature" } ] }""");
        FurCamera();
        Creature("Low", ShellFur(queue: 1500), new Vector3(-0.5f, 0, 0));
        Creature("High", ShellFur(), new Vector3(0.5f, 0, 0));
        var feature = Feature<FurRenderFeature>();

        // Both settings change on the installed feature with no reinstall. The first dump has 6
        // draws but still leaves out the creature at queue 1500, because the pass keeps the range
        // it was created with. After the recreation the lower limit of 1000 lets both creatures
        // in, and the count of 6 shows that the settings object survived.
        feature.settings.PassLayerNum = 6;
        feature.settings.QueueMin = 1000;
        var live = Pass(RenderDumped(), "FurRenderer")!;
        Renderer.RecreateFeatures();
        var recreated = Pass(RenderDumped(), "FurRenderer")!;

        Assert.Equal(6, live.Draws.Count);
        Assert.All(live.Draws, d => Assert.Equal(["High"], d.Objects.Select(o => o.Name)));
        Assert.Equal(6, recreated.Draws.Count);
        Assert.All(recreated.Draws, d => Assert.Equal(2, d.Objects.Count));
    }

    [Fact]
    public void Renderers_below_the_queue_range_or_outside_the_layer_mask_are_not_drawn()
    {
        Install("""{ "features": [ { "type": "FurRenderFeature", "settings": { "settings": { "PassLayerNum": 2, "filterSettings": { "LayerMask": 1 } } } } ] }""");
        // The camera sees every layer, so the creature on layer 3 can be missing only because of
        // the feature's own mask, whose value 1 has just the bit of layer 0.
        FurCamera().CullingMask = -1;
        Creature("Drawn", ShellFur(), new Vector3(-0.6f, 0, 0));
        // One below the lower limit of 2000, which tests the edge of the range.
        Creature("Queue 1999", ShellFur(queue: 1999), new Vector3(0.6f, 0, 0));
        Creature("Layer 3", ShellFur(), new Vector3(0, 0.6f, 0), layer: 3);

        var pass = Pass(RenderDumped(), "FurRenderer")!;

        Assert.All(pass.Draws, d => Assert.Equal(["Drawn"], d.Objects.Select(o => o.Name)));
    }
    /// <summary>
    /// The volume shadow reads "_CameraDepthTexture" after the transparents: at the shell-fur creature's
    /// pixels it must find the creature, not the wall behind it, primed or not.
    /// </summary>
    [Theory]
    [InlineData("Forced")]
    [InlineData("Disabled")]
    public void The_shell_fur_base_is_in_the_depth_texture_that_the_volume_shadow_reads(string priming)
    {
        Install($$"""{ "depthPriming": "{{priming}}", "requiresDepthTexture": true, "features": [ { "type": "ListFeature" }, { "type": "FurRenderFeature" } ] }""");
        var copyId = ShaderGlobals.PropertyToId("_ShellDepthSeen");
        var seen = new List<float>();
        // Declaring the depth input tells the renderer that this pass reads the depth texture. It
        // runs after the transparents, at the point where the volume shadow would read it.
        Feature<ListFeature>().Passes.Add(new RecordingPass("Reader", RenderPassEvent.AfterTransparents, [], PassInput.Depth)
        {
            OnExecute = (ctx, data) =>
            {
                var d = data.CameraData.CameraTargetDescriptor;
                var cmd = CommandBufferPool.Get("read depth");
                cmd.GetTemporaryRT(copyId, d.Width, d.Height, 0, FilterMode.Point, RenderTextureFormat.Default);
                // The depth is copied into a colour target so that its value can be read back from
                // the red channel.
                cmd.Blit(RenderTargetId.FromId(StandardRenderer.CameraDepthTextureId), RenderTargetId.FromId(copyId));
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                RenderTexture.Active = ctx.GetTemporaryTexture(copyId);
                var t = new Texture2D(1, 1);
                t.ReadPixels(new RectInt(d.Width / 2, d.Height / 2, 1, 1), 0, 0);
                // The active target is cleared before the cleanup callback releases the temporary
                // texture.
                RenderTexture.Active = null;
                seen.Add(t.GetPixel(0, 0).R);
                t.Dispose();
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(copyId),
        });
        FurCamera();
        var wall = AddObject("Wall", BuiltinMeshes.Quad(), Unlit(Color.White), new Vector3(0, 0, 3));
        wall.Transform.LocalScale = new Vector3(20f);
        var creature = Creature("Fuzz", ShellFur(), Vector3.Zero);

        RenderDumped();
        // The second frame shows the wall alone, so the first entry of the list is the depth at
        // the creature and the second is the wall's depth at the same pixel.
        creature.Enabled = false;
        RenderDumped();

        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
        Assert.Equal(2, seen.Count);
        // Smaller values are nearer. A wall below 0.99 proves that real depth was written and not
        // just the far value, and only then does the comparison with the creature mean anything.
        Assert.True(seen[1] < 0.99f, $"the wall's depth {seen[1]}");
        Assert.True(seen[0] < seen[1] - 0.01f, $"depth {seen[0]} at the creature's centre, the wall's {seen[1]}");
    }
}
