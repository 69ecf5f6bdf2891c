/*
 * These tests look at the edges of multi-pass fur strands with and without multisampling. The
 * first renders the same scene with depth priming forced and disabled and compares the two windows
 * pixel by pixel. The second draws a single shell by hand and reads the alpha of the camera's
 * colour as coverage. Both keep the camera and the scene and only install a new renderer between
 * renders, so a difference comes from the setting under test.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>The multi-pass fur's strands under multisampling: smooth edges, and primed depth that matches colour.</summary>
public sealed class MultiPassFurCoverageTests(GLFixture gl) : FurTest(gl)
{
    /// <summary>
    /// The same id is used to allocate, read and release the temporary copy.
    /// </summary>
    private static readonly int CopyId = ShaderGlobals.PropertyToId("_StrandCoverage");

    /// <summary>
    /// Primed, the colour shells test Equal against the depth the prepass's shells wrote: unless both
    /// cover the same samples, strand edges open holes or lose samples that the unprimed frame draws.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void A_primed_multisampled_frame_matches_an_unprimed_one(int samples)
    {
        var camera = FurCamera();
        camera.MsaaSamples = samples;
        // A light background of about 230 out of 255 stands out from the fur, so a red value below
        // 180 can be counted as a fur pixel.
        camera.BackgroundColor = new Color(0.9f, 0.9f, 0.9f);
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);
        var primed = RenderCreature("Forced", out var primedDump);
        var unprimed = RenderCreature("Disabled", out _);

        var record = primedDump.Cameras.First();
        // Confirms that the frame really used the requested samples, as the comparison would
        // otherwise not test multisampling.
        Assert.Equal(samples, record.Msaa);
        Assert.Contains($"\"msaa\": {samples}", primedDump.ToJson(), StringComparison.Ordinal);
        foreach (var name in new[] { "Fur DepthOnly", "Fur ForwardLit" })
        {
            var draws = record.Passes.Single(p => p.Name == name).Draws;
            // The prepass and the colour pass must draw the same 13 shells with alpha-to-mask on,
            // or the depths of one would not meet those of the other.
            Assert.Equal(13, draws.Count);
            Assert.All(draws, d => Assert.True(Assert.Single(d.Objects).State.AlphaToMask, name));
        }

        var fur = 0;
        var differing = 0;
        // The window is four bytes per pixel, and the fourth, alpha, is left out of the
        // comparison.
        for (var p = 0; p < primed.Length; p += 4)
        {
            fur += primed[p] < 180 ? 1 : 0;
            // A pixel counts by its largest channel difference, and up to 2 is let through:
            // differences of 1, 2 and 0 pass, while 0, 3 and 0 count as one differing pixel.
            var worst = Math.Max(Math.Abs(primed[p] - unprimed[p]), Math.Max(Math.Abs(primed[p + 1] - unprimed[p + 1]), Math.Abs(primed[p + 2] - unprimed[p + 2])));
            differing += worst > 2 ? 1 : 0;
        }

        // Two frames without fur would also match, so enough fur has to be visible first.
        Assert.True(fur > 2000, $"{fur} fur pixels");
        Assert.True(differing == 0, $"{differing} pixels differ");
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// One mid-height shell over a quad that fills the view, drawn on a transparent background: the
    /// resolved alpha is each pixel's strand coverage. Multisampled, strand edges cover part of a pixel;
    /// single-sampled, the strands are alpha-tested and cover all of it or none, and about as much in all.
    /// </summary>
    [Fact]
    public void Strand_edges_cover_part_of_a_pixel_under_multisampling_and_are_alpha_tested_without()
    {
        var camera = AddCamera("Camera", new Vector3(0, 0, -2f), Vector3.Zero);
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        var quad = AddObject("Fur Patch", BuiltinMeshes.Quad(), MultiPassFur(), Vector3.Zero);
        quad.Transform.LocalScale = new Vector3(6f);
        camera.MsaaSamples = 4;
        var multisampled = ShellCoverage();
        camera.MsaaSamples = 1;
        var single = ShellCoverage();

        // Values of 0.1 and below count as neither partial nor full.
        static (int Partial, int Full, double Mean) Measure(float[] alpha) =>
            (alpha.Count(a => a > 0.1f && a < 0.9f), alpha.Count(a => a >= 0.9f), alpha.Average());

        var (partial4, full4, mean4) = Measure(multisampled);
        var (partial1, full1, mean1) = Measure(single);
        Assert.True(full1 > 1000 && full4 > 500, $"covered pixels: {full1} single-sampled, {full4} multisampled");
        // A tighter band than the one above: single-sampled alpha must be practically 0 or 1.
        Assert.Equal(0, single.Count(a => a > 0.01f && a < 0.99f));
        Assert.True(partial4 > multisampled.Length / 10, $"{partial4} of {multisampled.Length} pixels partly covered (single-sampled {partial1})");
        // The two means may differ by a tenth of the single-sampled one, so a mean of 0.40 allows
        // 0.36 to 0.44.
        Assert.True(Math.Abs(mean4 - mean1) < 0.1 * mean1, $"mean coverage {mean4:F3} multisampled, {mean1:F3} single-sampled");
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    private byte[] RenderCreature(string priming, out FrameDump dump)
    {
        // Only the priming mode differs between the two calls. All three fur features are listed,
        // so the renderer picks the prepass that the frame needs.
        Install($$"""
            { "depthPriming": "{{priming}}", "requiresDepthTexture": true, "features": [
              { "type": "MultiPassFurDepthNormals" }, { "type": "MultiPassFurDepth" }, { "type": "MultiPassFur" } ] }
            """);
        dump = RenderDumped();
        return ReadWindow();
    }

    private float[] ShellCoverage()
    {
        // Installs a renderer without fur features, so the one shell drawn below is the only fur
        // in the image. It also drops the recording pass of the previous call.
        Install("""{ "features": [ { "type": "ListFeature" } ] }""");
        var alpha = new float[Screen.Width * Screen.Height];
        Feature<ListFeature>().Passes.Add(new RecordingPass("One shell", RenderPassEvent.AfterOpaques, [])
        {
            OnExecute = (ctx, data) =>
            {
                // No fur feature is there to set these globals, so the pass sets them itself
                // before it draws.
                ShaderGlobals.SetFloat("_TOTAL_LAYER", 13f);
                ShaderGlobals.SetFloat("_CURRENT_LAYER", 5f);
                var drawing = new DrawingSettings(new ShaderTagId("UniversalForwardFur"), SortingCriteria.CommonOpaque);
                var filter = new FilteringSettings(RenderQueueRange.All);
                ctx.DrawRenderers(data.CullResults, ref drawing, ref filter);

                var d = data.CameraData.CameraTargetDescriptor;
                var cmd = CommandBufferPool.Get("read coverage");
                cmd.GetTemporaryRT(CopyId, d.Width, d.Height, 0, FilterMode.Point, RenderTextureFormat.Default);
                cmd.Blit(RenderTargetId.CameraColor, RenderTargetId.FromId(CopyId));
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                RenderTexture.Active = ctx.GetTemporaryTexture(CopyId);
                var t = new Texture2D(d.Width, d.Height);
                t.ReadPixels(new RectInt(0, 0, d.Width, d.Height), 0, 0);
                // Unset before the cleanup callback releases the temporary texture.
                RenderTexture.Active = null;
                for (var y = 0; y < d.Height; y++)
                {
                    for (var x = 0; x < d.Width; x++)
                    {
                        // Stored row by row: at a width of 100, pixel (3, 2) lands at index 203.
                        // The array is sized from the screen, so the camera's target must not be
                        // larger.
                        alpha[(y * d.Width) + x] = t.GetPixel(x, y).A;
                    }
                }

                t.Dispose();
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(CopyId),
        });
        // The callback runs inside this call, so the array is filled when it returns.
        Pipeline.RenderFrame();
        return alpha;
    }
}
