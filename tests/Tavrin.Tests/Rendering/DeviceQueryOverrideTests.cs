/*
 * Checks two things on the real OpenGL device. The first test overrides the device and platform
 * queries, draws a cube to show that rendering still works, then resets the overrides and compares
 * the answers with those taken at the start. The second draws one scene with the forward path and
 * again with the deferred path, and expects equal images from different passes.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Queries answering as another device would, and the deferred path, on the real GL device.</summary>
public sealed class DeviceQueryOverrideTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void Overridden_queries_answer_as_set_while_drawing_follows_the_real_device_and_reset_restores_them()
    {
        // Taken before any override is set, so the last comparison holds whatever this device
        // supports.
        var real = (Graphics.DeviceType, Graphics.CopyTextureSupport, Graphics.SupportsMultisampledTextures, Graphics.SupportsRenderTextureFormat(RenderTextureFormat.Depth));
        Graphics.Overrides.DeviceType = GraphicsDeviceType.Vulkan;
        Graphics.Overrides.CopyTextureSupport = CopyTextureSupport.None;
        Graphics.Overrides.SupportsMultisampledTextures = false;
        Graphics.Overrides.SupportsDepthRenderTexture = false;
        Graphics.Overrides.MobileShaderDefine = true;
        Application.OverridePlatform(RuntimePlatform.WebGLPlayer);

        Assert.Equal((GraphicsDeviceType.Vulkan, CopyTextureSupport.None, false, false), (Graphics.DeviceType, Graphics.CopyTextureSupport, Graphics.SupportsMultisampledTextures, Graphics.SupportsRenderTextureFormat(RenderTextureFormat.Depth)));
        Assert.True(Graphics.HasShaderDefine(ShaderDefine.SHADER_API_MOBILE));
        Assert.Equal(RuntimePlatform.WebGLPlayer, Application.Platform);
        // DeviceType now answers Vulkan, yet the clip depth and texture flip conventions must
        // still be those of OpenGL. If they followed the override, projections would be built for
        // a device that is not drawing.
        Assert.False(Graphics.ClipDepthZeroToOne);
        Assert.False(Graphics.FlipTextureTargets);
        AddCamera();
        AddObject("Cube", BuiltinMeshes.Cube(), Unlit(Color.White), Vector3.Zero);
        Pipeline.RenderFrame();
        Assert.Equal(1f, PixelAt(ReadWindow(), 64, 48).R, 2);

        Graphics.Overrides.Reset();
        // The platform override is held apart from Graphics.Overrides, so Reset does not cover it;
        // null brings back the running platform.
        Application.OverridePlatform(null);

        Assert.Equal(real, (Graphics.DeviceType, Graphics.CopyTextureSupport, Graphics.SupportsMultisampledTextures, Graphics.SupportsRenderTextureFormat(RenderTextureFormat.Depth)));
        Assert.Equal(GraphicsDeviceType.OpenGLCore, Graphics.DeviceType);
        Assert.False(Graphics.HasShaderDefine(ShaderDefine.SHADER_API_MOBILE));
        Assert.Equal(Application.RunningPlatform, Application.Platform);
    }

    [Fact]
    public void The_deferred_path_draws_the_opaques_in_its_GBuffer_pass_as_the_forward_path_would_and_never_primes()
    {
        AddCamera();
        // The tilt turns several faces towards the camera, so the image compared below holds more
        // than one shade.
        AddObject("Cube", BuiltinMeshes.Cube(), new Material(BuiltinShaders.Lit) { Color = new Color(0.8f, 0.4f, 0.3f) }, Vector3.Zero).Transform.LocalEulerAngles = new Vector3(20, 30, 0);
        Reinstall(RendererConfigurationAsset.FromJson("""{ "depthPriming": "Forced" }"""));
        Pipeline.RenderFrame();
        var forward = ReadWindow();

        // The camera and cube stay in place across Reinstall, so both images show the same scene.
        // Priming is forced again to show that the deferred path ignores the setting.
        Reinstall(RendererConfigurationAsset.FromJson("""{ "renderingPath": "Deferred", "depthPriming": "Forced" }"""));
        var dump = RenderDumped();

        var passes = dump.Cameras.Single().Passes;
        Assert.Equal(RenderingPath.Deferred, Pipeline.DefaultRenderer.RenderingPath);
        Assert.DoesNotContain(passes, p => p.Name is "DrawOpaqueObjects" or "DepthPrepass");
        var gBuffer = Assert.Single(passes, p => p.Name == "GBufferPass");
        Assert.Equal(210, gBuffer.Event);
        Assert.Equal("Cube", Assert.Single(Assert.Single(gBuffer.Draws).Objects).Name);
        Assert.False(Pipeline.DefaultRenderer.UsedDepthPriming);
        // Compares the whole window with no tolerance, so the two paths have to agree exactly.
        Assert.Equal(forward, ReadWindow());
    }
}
