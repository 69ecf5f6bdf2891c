/*
 * Swaps the renderer configuration of a live pipeline and checks what replaces the old renderer
 * and what survives a refusal. The steps form one chain: a good swap, two refused swaps, then a
 * swap to no configuration, and each starts from the renderer the step before left in place.
 * Reconfigure reports through its returned string, where empty means the swap took effect and
 * other text tells why it was refused.
 */
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>
/// The running pipeline taking a new renderer configuration between frames: features added, removed and
/// reordered with their settings; a configuration with one feature that cannot be built changes nothing.
/// </summary>
public sealed class PipelineReconfigureTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void A_new_configuration_adds_removes_and_reorders_features_and_a_bad_one_keeps_the_renderer_that_ran()
    {
        Reinstall(RendererConfigurationAsset.FromJson("""{ "features": [ { "type": "ListFeature", "name": "A" }, { "type": "DecalRendererFeature", "name": "Decals" } ] }"""));
        var before = Pipeline.DefaultRenderer;

        var error = Pipeline.Reconfigure(RendererConfigurationAsset.FromJson("""
            { "name": "Next", "depthPriming": "Forced",
              "features": [ { "type": "StoredSettingsFeature", "name": "S", "settings": { "settings": { "Layers": 7 } } }, { "type": "ListFeature", "name": "A" } ] }
            """));

        Assert.Equal(string.Empty, error);
        Assert.NotSame(before, Pipeline.DefaultRenderer);
        // The replaced renderer loses its features in the swap, so a reference kept from before no
        // longer shows what used to run.
        Assert.Empty(before.Features);
        Assert.Equal(["S", "A"], Pipeline.DefaultRenderer.Features.Select(f => f.Name));
        Assert.Equal(7, StoredSettingsFeature.LastCreated!.createdWithLayers);
        Assert.Equal(DepthPrimingMode.Forced, Pipeline.DefaultRenderer.DepthPrimingMode);
        AddCamera();
        Pipeline.RenderFrame();

        // Both bad configurations begin with a feature that can be built, so a swap that installed
        // features one by one would leave B behind and break the name check below.
        foreach (var (json, says) in new[]
        {
            ("""{ "features": [ { "type": "ListFeature", "name": "B" }, { "type": "NoSuchFeature", "name": "Gone" } ] }""", "no renderer feature type named \"NoSuchFeature\""),
            ("""{ "features": [ { "type": "ListFeature", "name": "B" }, { "type": "ThrowingCreateFeature", "name": "Throws" } ] }""", "create failed"),
        })
        {
            var kept = Pipeline.DefaultRenderer;
            var refused = Pipeline.Reconfigure(RendererConfigurationAsset.FromJson(json));
            Assert.Contains(says, refused, StringComparison.Ordinal);
            Assert.Same(kept, Pipeline.DefaultRenderer);
            Assert.Equal(["S", "A"], Pipeline.DefaultRenderer.Features.Select(f => f.Name));
        }

        // With no argument the swap succeeds and leaves a renderer without features, which must
        // still render a frame.
        Assert.Equal(string.Empty, Pipeline.Reconfigure());
        Assert.Empty(Pipeline.DefaultRenderer.Features);
        Pipeline.RenderFrame();
    }
}
