/*
 * Renders small scenes and checks whether the camera draws straight to the window or through an
 * intermediate target, and that the picture is right either way. Tests enter the frame through
 * AddPass, whose callback runs inside RenderFrame and reports through captured locals, so those
 * are asserted after RenderFrame returns. ReadWindow and PixelAt then supply the finished pixels.
 * The last test counts uniform uploads across frames instead.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>A camera stack draws straight into the window unless something needs its colour as a texture.</summary>
public sealed class LeanFrameTests(GLFixture gl) : RenderTest(gl)
{
    private readonly List<string> log = [];

    /// <summary>
    /// Wraps one pass in a feature of its own and registers it on the default renderer, where it
    /// stays for later frames of the test. The returned pass can still be given an OnCleanup
    /// handler before the first RenderFrame.
    /// </summary>
    private RecordingPass AddPass(string name, RenderPassEvent evt, PassInput input = PassInput.None, Action<RenderContext, RenderingData>? execute = null)
    {
        var feature = new ListFeature();
        var pass = new RecordingPass(name, evt, log, input) { OnExecute = execute };
        feature.Passes.Add(pass);
        Pipeline.DefaultRenderer.AddFeature(feature);
        return pass;
    }

    /// <summary>
    /// The first row is the baseline and the others change one setting: a depth input keeps the
    /// camera on the window, while a colour input or four samples does not.
    /// </summary>
    [Theory]
    [InlineData(PassInput.None, 1, true)]
    [InlineData(PassInput.Depth, 1, true)]
    [InlineData(PassInput.Color, 1, false)]
    [InlineData(PassInput.None, 4, false)]
    public void Only_a_stack_that_needs_an_intermediate_target_gets_one(PassInput input, int samples, bool direct)
    {
        Assert.True(Device.WindowDepthBits >= 24, "the test window has a 24-bit depth buffer");
        // Stays null if the callback never runs, which fails the comparison for either expected
        // value.
        bool? seen = null;
        AddPass("probe", RenderPassEvent.AfterOpaques, input, (ctx, _) => seen = ctx.CameraDrawsToWindow);
        AddCamera().MsaaSamples = samples;
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.Red), Vector3.Zero);
        Pipeline.RenderFrame();
        Assert.Equal(direct, seen);
        var px = ReadWindow();
        Assert.Equal(1f, MathF.Round(PixelAt(px, 64, 48).R, 2));
        Assert.Equal(0f, PixelAt(px, 2, 2).R);
    }

    [Fact]
    public void A_pass_blitting_from_the_camera_colour_sees_what_was_drawn_and_gets_an_intermediate_target_next_frame()
    {
        var id = ShaderGlobals.PropertyToId("_LeanCopy");
        var atStart = new List<bool>();
        Color? seen = null;
        var pass = AddPass("grab", RenderPassEvent.AfterOpaques, execute: (ctx, data) =>
        {
            atStart.Add(ctx.CameraDrawsToWindow);
            var d = data.CameraData.CameraTargetDescriptor;
            var cmd = CommandBufferPool.Get("grab");
            cmd.GetTemporaryRT(id, d.Width, d.Height);
            cmd.Blit(RenderTargetId.CameraColor, RenderTargetId.FromId(id));
            ctx.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            // The readback happens inside the callback because OnCleanup releases the temporary
            // target. The block starts at (62, 46), so GetPixel(1, 1) is camera pixel (63, 47), on
            // the cube.
            RenderTexture.Active = ctx.GetTemporaryTexture(id);
            var t = new Texture2D(4, 4);
            t.ReadPixels(new RectInt(62, 46, 4, 4), 0, 0);
            RenderTexture.Active = null;
            seen = t.GetPixel(1, 1);
        });
        pass.OnCleanup = cmd => cmd.ReleaseTemporaryRT(id);
        AddCamera();
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.Green), Vector3.Zero);
        // Being transparent, the larger blue cube is drawn after the AfterOpaques grab, so it
        // would show over the green one if the opaque depth were lost there.
        var behind = new Material(BuiltinShaders.UnlitTransparent) { Color = Color.Blue };
        AddObject("behind", BuiltinMeshes.Cube(), behind, new Vector3(0, 0, 3)).Transform.LocalScale = new Vector3(4);

        Pipeline.RenderFrame();
        Assert.Equal(1f, MathF.Round(seen!.Value.G, 2));
        // Depth drawn before the move still hides what lies behind it.
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).G, 2));
        Pipeline.RenderFrame();
        // One entry per frame, taken before the blit. The pass declares no colour input, so it is
        // the blit in the first frame that changes where the second one starts.
        Assert.Equal([true, false], atStart);
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).G, 2));
    }

    [Fact]
    public void A_blit_into_the_camera_colour_keeps_the_camera_on_the_window()
    {
        var red = new Texture2D(2, 2);
        for (var i = 0; i < 4; i++)
        {
            red.SetPixel(i % 2, i / 2, Color.Red);
        }

        red.Apply();
        bool? after = null;
        AddPass("overlay", RenderPassEvent.AfterTransparents, execute: (ctx, _) =>
        {
            var cmd = CommandBufferPool.Get("overlay");
            cmd.Blit(red, RenderTargetId.CameraColor);
            ctx.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            // Read after the buffer has executed, because the blit is the step that could move the
            // camera off the window.
            after = ctx.CameraDrawsToWindow;
        });
        AddCamera();
        Pipeline.RenderFrame();
        Assert.True(after);
        Assert.Equal(1f, PixelAt(ReadWindow(), 10, 10).R);
    }

    [Fact]
    public void The_sky_matches_on_the_window_and_on_an_intermediate_target()
    {
        RenderSettings.Skybox = new Material(BuiltinShaders.Skybox);
        var cam = AddCamera();
        cam.ClearFlags = CameraClearFlags.Skybox;
        Pipeline.RenderFrame();
        var direct = ReadWindow();
        AddPass("colour reader", RenderPassEvent.AfterSkybox, PassInput.Color);
        Pipeline.RenderFrame();
        var intermediate = ReadWindow();
        Assert.Equal(direct, intermediate);
        // Guards the equality above, which two flat pictures would also satisfy: the sky must
        // differ between two rows.
        Assert.NotEqual(PixelAt(direct, 64, 90), PixelAt(direct, 64, 5));
    }

    [Fact]
    public void Uniforms_are_uploaded_once_unchanged_and_again_when_a_material_or_global_value_changes()
    {
        var tint = new ShaderPass("Unlit", RenderState.Default, """
            void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }
            """, """
            out vec4 fragColor;
            uniform vec4 _Color;
            uniform vec4 _Tint;
            void main() { fragColor = _Color * _Tint; }
            """);
        var material = new Material(new Shader("Test/Tinted", [tint], []));
        material.Color = Color.Red;
        ShaderGlobals.SetColor("_Tint", Color.White);
        AddCamera();
        const int count = 20;
        for (var i = 0; i < count; i++)
        {
            AddObject("cube" + i, BuiltinMeshes.Cube(), material, new Vector3((i % 5) - 2, (i / 5) - 2, 4)).Transform.LocalScale = new Vector3(0.3f);
        }

        AddObject("middle", BuiltinMeshes.Cube(), material, Vector3.Zero);
        Pipeline.RenderFrame();
        // The first frame has to fill the uniforms, so counting starts after it. With 21 objects
        // the second frame may make 21 to 24 uploads.
        var before = Pipeline.Context.Binder.Uploads;
        Pipeline.RenderFrame();
        var perFrame = Pipeline.Context.Binder.Uploads - before;
        // One model matrix per object, plus the material and global block once for the camera.
        Assert.InRange(perFrame, count + 1, count + 1 + 3);
        Assert.Equal(1f, MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 2));

        material.Color = Color.Green;
        Pipeline.RenderFrame();
        Assert.Equal((0f, 1f), (MathF.Round(PixelAt(ReadWindow(), 64, 48).R, 2), MathF.Round(PixelAt(ReadWindow(), 64, 48).G, 2)));

        // The material is left alone, so green times 0.5 appears only if the changed global is
        // sent again. Eight bits hold 0.498 or 0.502, and both round to 0.5.
        ShaderGlobals.SetColor("_Tint", new Color(0, 0.5f, 0));
        Pipeline.RenderFrame();
        Assert.Equal(0.5f, MathF.Round(PixelAt(ReadWindow(), 64, 48).G, 1));
    }
}
