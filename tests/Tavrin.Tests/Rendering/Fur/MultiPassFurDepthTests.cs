/*
 * These tests check when the two fur prepasses run and which targets they write. Most of them are
 * tables: each row describes a camera and a device, a shared method turns the row into a renderer
 * configuration, overrides and a scene, renders one frame and hands back the record of the pass,
 * or null if it did not run. Two further tables call the decision methods directly, without
 * rendering. The last test samples the depth texture itself, to show that the choice of target
 * makes no difference to a later reader.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>When the fur depth and depth-normals prepasses are enqueued, and what they draw into.</summary>
public sealed class MultiPassFurDepthTests(GLFixture gl) : FurTest(gl)
{
    /// <summary>
    /// These must match the names under which the passes appear in the frame dump.
    /// </summary>
    private const string DepthPass = "Fur DepthOnly";
    private const string NormalsPass = "Fur DepthNormals";

    /// <summary>One camera's situation; <see cref="Overlay"/> judges an overlay camera that keeps the base camera's depth.</summary>
    public sealed record Case(
        string Name,
        string Priming = "Disabled",
        string Path = "Forward",
        int EarlierEvent = -1,
        PassInput EarlierInput = PassInput.None,
        string? Decal = null,
        bool DecalActive = true,
        bool Overlay = false,
        bool PostDepth = false,
        int Msaa = 1,
        bool Gles3 = false,
        bool Mobile = false,
        bool WebGL = false)
    {
        /// <summary>
        /// The generated text of a record would list every property; this keeps a row readable as
        /// its sentence.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The second item is the expected colour target, and null means that the pass must be absent.
    /// Without priming or decals, a depth reader at 200 or 250 brings the prepass in and one at 300
    /// does not. Forced priming sends it to "CameraDepth", but an overlay that keeps depth gets it
    /// only with a depth reader, and then into "_CameraDepthTexture". Active D-buffer decals and a
    /// normals reader take it away even when priming is forced, and so does the deferred path.
    /// </summary>
    public static TheoryData<Case, string?> DepthCases => new()
    {
        { new Case("forward, nothing needs depth"), null },
        { new Case("a depth reader at 200", EarlierEvent: 200, EarlierInput: PassInput.Depth), "_CameraDepthTexture" },
        { new Case("a depth reader at 250", EarlierEvent: 250, EarlierInput: PassInput.Depth), "_CameraDepthTexture" },
        { new Case("a depth reader at 300", EarlierEvent: 300, EarlierInput: PassInput.Depth), null },
        { new Case("deferred, forced, a depth reader at 200", "Forced", "Deferred", 200, PassInput.Depth), null },
        { new Case("forced, base camera", "Forced"), "CameraDepth" },
        { new Case("forced, overlay keeping depth", "Forced", Overlay: true), null },
        { new Case("forced, overlay keeping depth, a depth reader", "Forced", EarlierEvent: 200, EarlierInput: PassInput.Depth, Overlay: true), "_CameraDepthTexture" },
        { new Case("post-processing depth on OpenGL ES 3", PostDepth: true, Gles3: true), "_CameraDepthTexture" },
        { new Case("post-processing depth, MSAA 4x resolved", PostDepth: true, Msaa: 4), null },
        { new Case("post-processing depth, copyable", PostDepth: true), null },
        { new Case("forced, D-buffer decals", "Forced", Decal: "DBuffer"), null },
        { new Case("forced, inactive D-buffer decals", "Forced", Decal: "DBuffer", DecalActive: false), "CameraDepth" },
        { new Case("forced, screen-space decals", "Forced", Decal: "ScreenSpace"), "CameraDepth" },
        { new Case("forced, automatic decals on a mobile shader API", "Forced", Decal: "Automatic", Mobile: true), "CameraDepth" },
        { new Case("forced, automatic decals on desktop", "Forced", Decal: "Automatic"), null },
        { new Case("forced, a normals reader", "Forced", EarlierEvent: 500, EarlierInput: PassInput.Normal), null },
        { new Case("D-buffer decals, a depth reader at 200", Decal: "DBuffer", EarlierEvent: 200, EarlierInput: PassInput.Depth), null },
    };

    /// <summary>
    /// The second item is the expected depth target, again with null for no pass. A normals reader
    /// brings the prepass in even as late as 500, but not on the deferred path. Forced priming
    /// writes straight into "CameraDepth", while an overlay or 4x multisampling falls back to
    /// "_CameraDepthTexture". Decals count only when they are active and resolve to the D-buffer,
    /// which automatic mode does on desktop and not on a WebGL player.
    /// </summary>
    public static TheoryData<Case, string?> NormalsCases => new()
    {
        { new Case("nothing needs normals", "Forced"), null },
        { new Case("a normals reader after transparents", EarlierEvent: 500, EarlierInput: PassInput.Normal), "_CameraDepthTexture" },
        { new Case("forced, a normals reader", "Forced", EarlierEvent: 500, EarlierInput: PassInput.Normal), "CameraDepth" },
        { new Case("deferred, a normals reader", Path: "Deferred", EarlierEvent: 200, EarlierInput: PassInput.Normal), null },
        { new Case("D-buffer decals", Decal: "DBuffer"), "_CameraDepthTexture" },
        { new Case("inactive D-buffer decals", Decal: "DBuffer", DecalActive: false), null },
        { new Case("automatic decals on desktop", Decal: "Automatic"), "_CameraDepthTexture" },
        { new Case("automatic decals on a WebGL player", Decal: "Automatic", WebGL: true), null },
        { new Case("forced, overlay keeping depth, a normals reader", "Forced", EarlierEvent: 500, EarlierInput: PassInput.Normal, Overlay: true), "_CameraDepthTexture" },
        { new Case("forced, a normals reader, MSAA 4x", "Forced", EarlierEvent: 500, EarlierInput: PassInput.Normal, Msaa: 4), "_CameraDepthTexture" },
    };

    [Theory]
    [MemberData(nameof(DepthCases))]
    public void The_depth_prepass_is_enqueued_only_where_a_depth_only_prepass_is_needed(Case c, string? target)
    {
        var pass = Render(c, "MultiPassFurDepth", DepthPass);

        // When the pass is missing the left side is null too, so one comparison covers both the
        // target and the absence.
        Assert.Equal(target, pass?.ColorTarget);
        if (pass is not null)
        {
            // The depth texture is bound in the colour slot of this pass, so the separate depth
            // target stays empty.
            Assert.Null(pass.DepthTarget);
            // The event is 200 in every row that has the pass, also for the reader at 250.
            Assert.Equal(200, pass.Event);
            Assert.Equal(13, pass.Draws.Count);
            Assert.All(pass.Draws, d => Assert.Equal("DepthOnlyFur", Assert.Single(d.Tags)));
            // The shells are drawn in order from layer 0 to layer 12.
            Assert.Equal(Enumerable.Range(0, 13).Select(i => (float)i), pass.Draws.Select(d => Global(d, "_CURRENT_LAYER")));
        }
    }

    [Theory]
    [MemberData(nameof(NormalsCases))]
    public void The_depth_normals_prepass_is_enqueued_only_where_normals_are_needed(Case c, string? depth)
    {
        var pass = Render(c, "MultiPassFurDepthNormals", NormalsPass);

        Assert.Equal(depth, pass?.DepthTarget);
        if (pass is not null)
        {
            // The colour target is the same in each row that has the pass; only the depth target
            // depends on the case.
            Assert.Equal("_CameraNormalsTexture", pass.ColorTarget);
            Assert.Equal(13, pass.Draws.Count);
            Assert.All(pass.Draws, d => Assert.Equal(("DepthNormalsFur", 13f), (Assert.Single(d.Tags), Global(d, "_TOTAL_LAYER"))));
        }
    }

    [Fact]
    public void With_both_prepasses_listed_at_most_one_draws_the_shells_of_a_camera()
    {
        // Forced priming alone calls for the depth-only prepass. Active D-buffer decals need
        // normals as well, so the depth-normals prepass then takes over and writes the depth too.
        Install("""
            { "depthPriming": "Forced", "features": [ { "type": "ListFeature" }, { "type": "DecalRendererFeature" },
              { "type": "MultiPassFurDepth", "settings": { "settings": { "decalMode": "DBuffer" } } },
              { "type": "MultiPassFurDepthNormals", "settings": { "settings": { "decalMode": "DBuffer" } } }, { "type": "MultiPassFur" } ] }
            """);
        FurCamera();
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);

        var withDecals = RenderDumped();
        // Switching the decals off needs no new install, as the prepasses look at the feature
        // again in the next frame.
        Feature<DecalRendererFeature>().SetActive(false);
        var without = RenderDumped();

        Assert.Equal((null, NormalsPass), (Pass(withDecals, DepthPass)?.Name, Pass(withDecals, NormalsPass)?.Name));
        Assert.Equal((DepthPass, null), (Pass(without, DepthPass)?.Name, Pass(without, NormalsPass)?.Name));
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// In the single-sampled rows either texture copy support or a depth texture format is enough,
    /// and only the row lacking both gives false. The multisampled rows off ES 3 depend on support
    /// for multisampled textures. Both ES 3 rows give false although everything else is supported.
    /// </summary>
    [Theory]
    [InlineData(1, false, CopyTextureSupport.Basic, true, false, true)]
    [InlineData(1, false, CopyTextureSupport.None, true, false, true)]
    [InlineData(1, false, CopyTextureSupport.Basic, false, false, true)]
    [InlineData(1, false, CopyTextureSupport.None, false, true, false)]
    [InlineData(1, true, CopyTextureSupport.Basic, true, true, false)]
    [InlineData(4, false, CopyTextureSupport.Basic, true, true, true)]
    [InlineData(4, false, CopyTextureSupport.Basic, true, false, false)]
    [InlineData(2, true, CopyTextureSupport.Basic, true, true, false)]
    public void Fur_depth_can_be_copied_unless_the_device_is_ES_3_or_lacks_the_copy_or_resolve(int msaa, bool gles3, CopyTextureSupport copy, bool depthFormat, bool multisampled, bool expected)
    {
        // A null override leaves the device's own type in force.
        Graphics.Overrides.DeviceType = gles3 ? GraphicsDeviceType.OpenGLES3 : null;
        Graphics.Overrides.CopyTextureSupport = copy;
        Graphics.Overrides.SupportsDepthRenderTexture = depthFormat;
        Graphics.Overrides.SupportsMultisampledTextures = multisampled;
        // Built by hand with just the target descriptor, so the decision is tested without a
        // renderer or a frame.
        var data = new CameraData { CameraTargetDescriptor = new RenderTextureDescriptor(64, 64, RenderTextureFormat.Default, 24, msaa) };

        Assert.Equal(expected, MultiPassFurDepth.CanCopyFurDepth(data));
        // The override changes what the graphics layer reports, while the real device keeps its
        // type.
        Assert.Equal(GraphicsDeviceType.OpenGLCore, Device.DeviceType);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true)]
    [InlineData(RuntimePlatform.WebGLPlayer, false, false)]
    [InlineData(RuntimePlatform.Android, true, false)]
    public void Automatic_decals_use_the_DBuffer_except_on_WebGL_and_mobile_shader_APIs(RuntimePlatform platform, bool mobile, bool expected)
    {
        Application.OverridePlatform(platform);
        Graphics.Overrides.MobileShaderDefine = mobile;

        // Both prepass features must give the same answer: if they disagreed about the D-buffer, a
        // camera could get both prepasses or neither.
        Assert.Equal(expected, new MultiPassFurDepth().IsAutomaticDBuffer());
        Assert.Equal(expected, new MultiPassFurDepthNormals().IsAutomaticDBuffer());
    }

    /// <summary>
    /// Turns a case into one rendered frame and returns the named pass of the camera being judged,
    /// or null when it did not run. It also fails the test on any warning or error, so every row is
    /// checked for that as well.
    /// </summary>
    private PassRecord? Render(Case c, string feature, string passName)
    {
        // The fragment carries its own trailing comma, so leaving it out keeps the feature list
        // valid.
        var decal = c.Decal is null ? string.Empty : $$"""{ "type": "DecalRendererFeature", "active": {{(c.DecalActive ? "true" : "false")}} },""";
        // Without a decal feature the prepass still gets an explicit mode, one that stands for no
        // decals.
        var mode = c.Decal ?? "Invalid";
        Install($$"""
            { "depthPriming": "{{c.Priming}}", "renderingPath": "{{c.Path}}",
              "features": [ { "type": "ListFeature" }, {{decal}}
                { "type": "{{feature}}", "settings": { "settings": { "decalMode": "{{mode}}" } } }, { "type": "MultiPassFur" } ] }
            """);
        // The default of -1 means no reader. The reader's log is thrown away, since only its event
        // and its declared input influence the prepass.
        if (c.EarlierEvent >= 0)
        {
            Feature<ListFeature>().Passes.Add(new RecordingPass("Reader", (RenderPassEvent)c.EarlierEvent, [], c.EarlierInput));
        }

        // The overrides are in place before the frame is rendered, which is when the prepasses are
        // enqueued.
        Graphics.Overrides.DeviceType = c.Gles3 ? GraphicsDeviceType.OpenGLES3 : null;
        Graphics.Overrides.MobileShaderDefine = c.Mobile;
        // Lets the 4x row resolve its depth, so that row does not depend on the real device.
        Graphics.Overrides.SupportsMultisampledTextures = true;
        Application.OverridePlatform(c.WebGL ? RuntimePlatform.WebGLPlayer : null);
        var main = FurCamera();
        main.RenderPostProcessing = c.PostDepth;
        main.PostProcessingNeedsDepth = c.PostDepth;
        main.AllowMsaa = c.Msaa > 1;
        main.MsaaSamples = c.Msaa;
        if (c.Overlay)
        {
            var overlay = FurCamera("Overlay");
            overlay.RenderType = CameraRenderType.Overlay;
            // An overlay that does not clear depth goes on with the base camera's depth, which is
            // the situation these rows judge.
            overlay.ClearDepth = false;
            main.Stack.Add(overlay);
        }

        Creature("Fuzz", MultiPassFur(), Vector3.Zero);
        var dump = RenderDumped();
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
        // The base camera comes first in the dump and the stacked overlay second.
        return Pass(dump, passName, c.Overlay ? 1 : 0);
    }

    /// <summary>Primed or not, a pass that samples "_CameraDepthTexture" before the opaques sees the fur shells in it.</summary>
    [Theory]
    [InlineData("Forced")]
    [InlineData("Auto")]
    [InlineData("Disabled")]
    public void The_fur_depth_is_in_the_depth_texture_that_later_passes_sample(string priming)
    {
        Install($$"""{ "depthPriming": "{{priming}}", "features": [ { "type": "ListFeature" }, { "type": "MultiPassFurDepth" }, { "type": "MultiPassFur" } ] }""");
        var copyId = ShaderGlobals.PropertyToId("_FurDepthSeen");
        // Stays null if the reader never runs, which the check at the end tells apart from a depth
        // that was read.
        float? seen = null;
        // It runs before the opaques, so fur found in the texture at this point must come from a
        // prepass and not from the colour shells.
        Feature<ListFeature>().Passes.Add(new RecordingPass("Reader", RenderPassEvent.BeforeOpaques, [], PassInput.Depth)
        {
            OnExecute = (ctx, data) =>
            {
                var d = data.CameraData.CameraTargetDescriptor;
                var cmd = CommandBufferPool.Get("read depth");
                cmd.GetTemporaryRT(copyId, d.Width, d.Height, 0, FilterMode.Point, RenderTextureFormat.Default);
                // Copied to a colour target so that the depth can be read back as red.
                cmd.Blit(RenderTargetId.FromId(StandardRenderer.CameraDepthTextureId), RenderTargetId.FromId(copyId));
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                RenderTexture.Active = ctx.GetTemporaryTexture(copyId);
                var t = new Texture2D(1, 1);
                // One pixel at the middle of the target is enough, as the camera looks at the
                // creature at the origin.
                t.ReadPixels(new RectInt(d.Width / 2, d.Height / 2, 1, 1), 0, 0);
                // Cleared before the temporary texture is released in the cleanup callback.
                RenderTexture.Active = null;
                seen = t.GetPixel(0, 0).R;
                t.Dispose();
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(copyId),
        });
        FurCamera();
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);

        RenderDumped();

        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
        Assert.NotNull(seen);
        // Empty space reads as the far value, close to 1. The creature is the only object in the
        // scene, so a smaller depth can only be its fur.
        Assert.True(seen < 0.99f, $"depth {seen} at the creature's centre");
    }
}
