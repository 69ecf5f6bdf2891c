/*
 * Renders a shell fur sphere and a multi-pass fur sphere under five sets of lighting keywords,
 * with both fur techniques and an added shadow caster pass in one renderer. Each round checks
 * through the frame dump that every pass found its object, and the log check at the end covers all
 * rounds together.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>The fur shaders build in every lighting variant and carry the character shadow caster pass.</summary>
public sealed class FurShaderTests(GLFixture gl) : FurTest(gl)
{
    private static readonly ShaderTagId Caster = new("CMShadowCaster");

    [Fact]
    public void Both_fur_shaders_compile_with_each_lighting_keyword_and_draw_their_shadow_caster_pass()
    {
        Install("""
            { "depthPriming": "Forced", "features": [ { "type": "ListFeature" }, { "type": "FurRenderFeature", "settings": { "settings": { "PassLayerNum": 3 } } },
              { "type": "MultiPassFurDepth" }, { "type": "MultiPassFur", "settings": { "settings": { "ShellAmount": 3 } } } ] }
            """);
        // Draws the visible renderers whose shader has a pass with the caster tag. A fur shader
        // without that pass would be missing from the object list checked below.
        var caster = new RecordingPass("Caster", RenderPassEvent.BeforeRendering, [])
        {
            OnExecute = (context, data) =>
            {
                var drawing = new DrawingSettings(Caster, SortingCriteria.CommonOpaque);
                var filter = FilteringSettings.Default;
                context.DrawRenderers(data.CullResults, ref drawing, ref filter);
            },
        };
        Feature<ListFeature>().Passes.Add(caster);
        FurCamera();
        Creature("Shell", ShellFur(), new Vector3(-0.6f, 0, 0));
        Creature("Multi", MultiPassFur(), new Vector3(0.6f, 0, 0));
        // The shadow map and its matrix are set before the first round, ready for the rounds that
        // turn on "_RECEIVE_CMSHADOWS".
        ShaderGlobals.SetTexture("_ShadowMapTexture", Texture2D.WhiteTexture);
        ShaderGlobals.SetMatrix("_WorldToShadow", Matrix4x4.Identity);

        // No keyword, each one alone, then all three together.
        foreach (var keywords in new[] { Array.Empty<string>(), ["_RECEIVE_CMSHADOWS"], ["_LENS_LIGHT"], ["_RIM_LIGHT"], ["_RECEIVE_CMSHADOWS", "_LENS_LIGHT", "_RIM_LIGHT"] })
        {
            // Every keyword is set on or off in each round, because the globals would otherwise
            // carry the previous round's choice over.
            foreach (var k in new[] { "_RECEIVE_CMSHADOWS", "_LENS_LIGHT", "_RIM_LIGHT" })
            {
                ShaderGlobals.SetKeyword(k, keywords.Contains(k));
            }

            var dump = RenderDumped();

            Assert.Equal(["Multi", "Shell"], Assert.Single(Pass(dump, "Caster")!.Draws).Objects.Select(o => o.Name).Order());
            Assert.All(Pass(dump, "FurRenderer")!.Draws, d => Assert.Single(d.Objects));
            Assert.All(Pass(dump, "Fur ForwardLit")!.Draws, d => Assert.Single(d.Objects));
        }

        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }
}
