/*
 * Runs light components through the real frame loop and pipeline instead of calling a pass by
 * hand. One test follows when the direction pass is part of a frame, the other checks that
 * components take effect in edit mode. The lighting state and the edit-mode flag are static, so
 * teardown restores both before the base class disposes.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Rendering;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class LightFeatureRenderTests : RenderTest
{
    public LightFeatureRenderTests(GLFixture gl)
        : base(gl)
    {
        LightingState.Reset();
    }

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        Application.IsEditMode = false;
        base.Dispose(disposing);
    }

    [Fact]
    public void The_direction_pass_runs_while_either_light_is_on_and_keeps_its_last_values_after()
    {
        var feature = new LightDirectionFeature { Name = "LightDirection" };
        Reinstall();
        feature.Create();
        Pipeline.DefaultRenderer.AddFeature(feature);
        var cam = AddCamera(position: Vector3.Zero, lookAt: new Vector3(0, 0, 1));
        var lens = new SceneObject("Lens").AddComponent<LensLight>();
        var rim = new SceneObject("Rim").AddComponent<RimLight>();
        RunFrames(1);

        // One remaining light is enough to keep the pass in the frame, and both directions stay
        // readable.
        lens.Enabled = false;
        var dump = RenderDumped();
        Assert.Contains(dump.Cameras.Single().Passes, p => p.Name == "LightDirectionPass");
        Assert.Equal(new Vector4(0, 0, -1, 0), ShaderGlobals.GetVector(LightDirectionPass.lensLightDirId));
        Assert.Equal(new Vector4(0, 0, 1, 0), ShaderGlobals.GetVector(LightDirectionPass.rimLightDirId));

        rim.Enabled = false;
        // The camera turns only after both lights are off. Had the pass still run, the rim
        // direction would have followed the new view, so the old (0, 0, 1) shows that nothing was
        // written.
        cam.Transform.LookAt(new Vector3(1, 0, 0));
        dump = RenderDumped();
        Assert.DoesNotContain(dump.Cameras.Single().Passes, p => p.Name == "LightDirectionPass");
        Assert.Equal(new Vector4(0, 0, 1, 0), ShaderGlobals.GetVector(LightDirectionPass.rimLightDirId));
    }

    [Fact]
    public void Lighting_components_run_while_a_scene_is_edited()
    {
        // Set before the components are added, so that they start in edit mode.
        Application.IsEditMode = true;
        var obj = new SceneObject("Edited");
        obj.AddComponent<CMShadowCaster>();
        obj.AddComponent<AmbientLight>();
        RunFrames(1);
        Assert.True(CMShadowCasterFeature.cmShadowCasterOn);
        Assert.True(ShaderGlobals.IsKeywordEnabled(AmbientLight.keyword));
    }
}
