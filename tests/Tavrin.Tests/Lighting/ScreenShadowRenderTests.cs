using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tests.Rendering;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class ScreenShadowRenderTests : RenderTest
{
    public ScreenShadowRenderTests(GLFixture gl)
        : base(gl)
    {
        LightingState.Reset();
        Shader.Register(ShaderAsset.FromJson(File.ReadAllText(Path.Combine(DemoFiles.Content, "shaders", "screenshadow.shader.json"))));
    }

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        ScreenShadowPass.shaderPath = "Hidden/Core/ScreenShadow";
        base.Dispose(disposing);
    }

    private Camera Stage()
    {
        var feature = new ScreenShadowFeature { Name = "ScreenShadow" };
        Reinstall();
        feature.Create();
        Pipeline.DefaultRenderer.AddFeature(feature);
        Pipeline.DefaultRenderer.RequiresDepthTexture = true;
        var cam = AddCamera("Main Camera", new Vector3(0, 2, -5), new Vector3(0, 0.5f, 0));
        cam.FieldOfView = 60;
        var white = Unlit(Color.White);
        AddObject("Ground", BuiltinMeshes.Plane(), white, Vector3.Zero);
        AddObject("Cube", BuiltinMeshes.Cube(), Unlit(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, 0.5f, 0));
        var light = new SceneObject("Volume Light");
        light.Transform.LookAt(new Vector3(1, -1, 0));
        light.AddComponent<VolumeShadowLight>();
        return cam;
    }

    private float Ground(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return PixelAt(ReadWindow(), (int)p.X, (int)p.Y).R;
    }

    [Fact]
    public void The_volume_shadow_darkens_ground_that_the_cube_hides_from_the_light()
    {
        var cam = Stage();
        RunFrames(1);
        var dump = RenderDumped();
        Assert.Equal("ScreenShadow", dump.Cameras.Single().Passes.Last(p => p.Name != "Camera").Name);
        var shadowed = Ground(cam, new Vector3(0.8f, 0, 0));
        var open = Ground(cam, new Vector3(-1.5f, 0, 0));

        ScreenShadowFeature.volumeShadowOn = false;
        Pipeline.RenderFrame();
        var unshadowed = Ground(cam, new Vector3(0.8f, 0, 0));

        Assert.True(shadowed < unshadowed * 0.7f, $"shadowed {shadowed}, without the pass {unshadowed}");
        Assert.True(open > 0.95f, $"open ground {open}");
    }

    [Fact]
    public void Without_its_shader_the_pass_is_skipped_with_one_error()
    {
        ScreenShadowPass.shaderPath = "Hidden/Core/NotThere";
        var cam = Stage();
        RunFrames(1);
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.Contains("Hidden/Core/NotThere", StringComparison.Ordinal));
        Assert.True(Ground(cam, new Vector3(0.8f, 0, 0)) > 0.95f);
    }
}
