/*
 * Renders a cube on a plane with a volume shadow light and reads window pixels back to check the
 * full-screen shadow pass. Each test builds the scene with Stage, which calls Install to put a new
 * feature on the default renderer, then renders and compares pixels or dumped passes. The shader
 * path and the on/off switch are static, so a path has to be set before Install runs, and Dispose
 * puts shared state back for the next test.
 */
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
        // Two tests overwrite this static path, so it is restored by hand here.
        ScreenShadowPass.shaderPath = "Hidden/Core/ScreenShadow";
        base.Dispose(disposing);
    }

    /// <summary>
    /// Builds a new feature on a reinstalled pipeline. The reference test calls it a second time to
    /// switch shaders while the scene objects stay as they are.
    /// </summary>
    private void Install()
    {
        var feature = new ScreenShadowFeature { Name = "ScreenShadow" };
        Reinstall();
        feature.Create();
        Pipeline.DefaultRenderer.AddFeature(feature);
        Pipeline.DefaultRenderer.RequiresDepthTexture = true;
    }

    /// <summary>
    /// The light points along (1, -1, 0), down at 45 degrees towards +x. With a cube one unit wide
    /// and its top at height 1, the shadow covers the ground from x = 0.5 to 1.5, so x = 0.8 is
    /// hidden and x = -1.5 is open.
    /// </summary>
    private Camera Stage()
    {
        Install();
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

    /// <summary>
    /// Projects the world point to a pixel and reads the window again on each call, so the result
    /// belongs to the frame rendered last. Red alone is enough because the scene's materials are
    /// white or grey.
    /// </summary>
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

        // The same pixel without the pass is the baseline, so the ground's own colour cancels out
        // of the comparison.
        ScreenShadowFeature.volumeShadowOn = false;
        Pipeline.RenderFrame();
        var unshadowed = Ground(cam, new Vector3(0.8f, 0, 0));

        Assert.True(shadowed < unshadowed * 0.7f, $"shadowed {shadowed}, without the pass {unshadowed}");
        Assert.True(open > 0.95f, $"open ground {open}");
    }

    [Fact]
    public void Without_its_shader_the_pass_is_skipped_with_one_error()
    {
        // Set before Stage, because Stage creates the feature that uses the path.
        ScreenShadowPass.shaderPath = "Hidden/Core/NotThere";
        var cam = Stage();
        RunFrames(1);
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        // Several frames have been rendered by now, so a single entry shows the error is not
        // repeated per frame.
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.Contains("Hidden/Core/NotThere", StringComparison.Ordinal));
        Assert.True(Ground(cam, new Vector3(0.8f, 0, 0)) > 0.95f);
    }
    /// <summary>
    /// The demo's march, measured against the same frame marched in 256 fixed steps: per-pixel start
    /// offsets leave fine noise within a few levels where fixed steps left bands far off the reference.
    /// </summary>
    [Fact]
    public void The_sixteen_step_march_stays_within_a_few_levels_of_a_256_step_reference()
    {
        var source = File.ReadAllText(Path.Combine(DemoFiles.Content, "shaders", "screenshadow.shader.json"));
        // Replace returns the text unchanged when nothing matches. Without this check a changed
        // step count would leave the reference marching as coarsely as the shader under test.
        Assert.Contains("const int STEPS = 16;", source, StringComparison.Ordinal);
        // The new name lets both shaders stay registered together, and multiplying the jitter by
        // zero starts each ray at the same offset.
        var reference = source
            .Replace("Hidden/Core/ScreenShadow", "Test/ScreenShadowReference", StringComparison.Ordinal)
            .Replace("const int STEPS = 16;", "const int STEPS = 256;", StringComparison.Ordinal)
            .Replace("float jitter = fract(", "float jitter = 0.0 * fract(", StringComparison.Ordinal);
        Shader.Register(ShaderAsset.FromJson(reference));
        Screen.SetSize(256, 192);
        Stage();
        // Lifted off the ground, so its shadow's strength falls off across the ground with the distance.
        AddObject("Floating", BuiltinMeshes.Sphere(), Unlit(new Color(0.5f, 0.5f, 0.5f)), new Vector3(-1.2f, 0.9f, 0.4f));
        RunFrames(1);
        Pipeline.RenderFrame();
        var marched = ReadWindow();
        ScreenShadowPass.shaderPath = "Test/ScreenShadowReference";
        Install();
        Pipeline.RenderFrame();
        var expected = ReadWindow();

        var worst = 0;
        var total = 0L;
        var far = 0;
        // Four bytes per pixel, of which only the red one is compared.
        for (var i = 0; i < marched.Length; i += 4)
        {
            var d = Math.Abs(marched[i] - expected[i]);
            worst = Math.Max(worst, d);
            total += d;
            far += d > 2 ? 1 : 0;
        }

        var mean = total / (double)(marched.Length / 4);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
        // At 256 by 192 there are 49152 pixels, so a mean of 0.05 allows about 2457 levels of
        // difference in total.
        Assert.True(mean <= 0.05, $"mean {mean} levels off the reference (worst {worst}, {far} pixels over 2)");
        // Fixed steps leave 36 pixels in bands 3 levels and more off; what stays are occluder outlines.
        Assert.True(far <= 24, $"{far} pixels more than 2 levels off the reference (worst {worst}, mean {mean})");
    }
    /// <summary>A camera that sees nothing keeps its pass enqueued but skips the full-screen blit, and says so.</summary>
    [Fact]
    public void A_camera_that_sees_no_renderer_skips_the_blit_and_the_dump_says_why()
    {
        var cam = Stage();
        RunFrames(1);
        var seen = Assert.Single(RenderDumped().Cameras.Single().Passes, p => p.Name == "ScreenShadow");
        cam.CullingMask = 0;
        var blind = Assert.Single(RenderDumped().Cameras.Single().Passes, p => p.Name == "ScreenShadow");

        // The first dump is the control: it has one draw and no skip text, so the change in the
        // second comes from the culling mask.
        Assert.Single(seen.Draws);
        Assert.DoesNotContain(ScreenShadowPass.SkippedText, seen.Commands);
        Assert.Empty(blind.Draws);
        Assert.Contains(ScreenShadowPass.SkippedText, blind.Commands);
    }
}
