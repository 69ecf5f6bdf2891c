/*
 * Renders small scenes and checks the order of passes, which objects they draw and in what state,
 * and how features, textures, command buffers and cameras behave around a frame. Many tests share
 * one path: InstallFeature puts a ListFeature on a new pipeline, a RecordingPass is added to it,
 * and its callback runs inside the frame. Results come back through the frame dump, through locals
 * that the callbacks fill, or through window pixels. Textures and globals that live only during a
 * frame have to be captured in a callback, because they are gone once RenderFrame returns.
 */
using System.Numerics;
using System.Reflection;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

public sealed class PipelineTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// Selects the shader pass that materials from Unlit() carry, so that a test's own
    /// DrawRenderers call can draw the same objects as the built-in opaque pass.
    /// </summary>
    private static readonly ShaderTagId UnlitTag = new(BuiltinShaders.UnlitTag);

    /// <summary>
    /// Reinstall has to come first: it disposes the current pipeline, so a feature or priming mode
    /// set earlier would stay on the discarded renderer. Passes may still be added to the returned
    /// feature afterwards, up to the frame that should run them.
    /// </summary>
    private ListFeature InstallFeature(DepthPrimingMode priming = DepthPrimingMode.Disabled)
    {
        var feature = new ListFeature { Name = "List" };
        Reinstall();
        Pipeline.DefaultRenderer.AddFeature(feature);
        Pipeline.DefaultRenderer.DepthPrimingMode = priming;
        return feature;
    }

    [Fact]
    public void Passes_run_by_event_stable_for_ties_with_every_setup_before_and_every_cleanup_after()
    {
        var log = new List<string>();
        var feature = InstallFeature();
        // Added out of event order on purpose. The two BeforeOpaques passes tie, so they must keep
        // the order in which they were added, while "zero" has to move from third place to first.
        feature.Passes.AddRange([
            new RecordingPass("late", RenderPassEvent.AfterTransparents, log),
            new RecordingPass("first-250", RenderPassEvent.BeforeOpaques, log),
            new RecordingPass("zero", RenderPassEvent.BeforeRendering, log),
            new RecordingPass("second-250", RenderPassEvent.BeforeOpaques, log),
        ]);
        AddCamera();
        var dump = RenderDumped();

        // The log is grouped by phase, not by pass: no pass executes until the last one is set up,
        // and no cleanup starts until the last one has executed.
        Assert.Equal(
            ["setup zero", "setup first-250", "setup second-250", "setup late",
             "execute zero", "execute first-250", "execute second-250", "execute late",
             "cleanup zero", "cleanup first-250", "cleanup second-250", "cleanup late"],
            log);
        // The entry named "Camera" is dropped, which leaves the custom passes and the two built-in
        // draw passes. "late" must follow DrawTransparentObjects because its event is
        // AfterTransparents.
        var passes = dump.Cameras.Single().Passes.Where(p => p.Name != "Camera").ToList();
        Assert.Equal(
            ["zero", "first-250", "second-250", "DrawOpaqueObjects", "DrawTransparentObjects", "late"],
            passes.Select(p => p.Name));
        // Comparing the events with their own sorted copy shows that they never decrease, and it
        // still allows equal neighbours.
        Assert.Equal(passes.Select(p => p.Event).Order(), passes.Select(p => p.Event));
    }

    /// <summary>
    /// The private field names are part of what features rely on. Renaming one of the three makes
    /// GetField return null, and the read then throws inside the callback.
    /// </summary>
    [Fact]
    public void Features_see_the_renderer_through_its_private_fields_by_name()
    {
        var log = new List<string>();
        var first = new ListFeature { Name = "First" };
        first.Passes.Add(new RecordingPass("depth-user", RenderPassEvent.AfterPrePasses, log, PassInput.Depth));
        var second = new ListFeature { Name = "DecalRendererFeature" };
        // An inactive feature must stay in the renderer's feature list, in its place and marked
        // inactive, so that another feature can find it by name.
        second.SetActive(false);
        var third = new ListFeature { Name = "Third" };
        List<RenderPass>? seenQueue = null;
        List<RendererFeature>? seenFeatures = null;
        // Starts as a non-null marker, so the later null check proves that the callback ran and
        // read null from the field, not that it was skipped.
        object? gbuffer = "unread";
        // Runs while the third feature is adding its passes, after the first has queued
        // "depth-user", which is why the queue is expected to hold just that pass.
        third.OnAdd = r =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
            gbuffer = typeof(StandardRenderer).GetField("m_GBufferPass", flags)!.GetValue(r);
            // The spread copies the list, so the assertions see the queue as it stood at this
            // moment even if the renderer changes it later in the frame.
            seenQueue = [.. (List<RenderPass>)typeof(CameraRenderer).GetField("m_ActiveRenderPassQueue", flags)!.GetValue(r)!];
            seenFeatures = [.. (List<RendererFeature>)typeof(CameraRenderer).GetField("m_RendererFeatures", flags)!.GetValue(r)!];
        };
        Reinstall();
        Pipeline.DefaultRenderer.AddFeature(first);
        Pipeline.DefaultRenderer.AddFeature(second);
        Pipeline.DefaultRenderer.AddFeature(third);
        AddCamera();
        Pipeline.RenderFrame();

        Assert.Null(gbuffer);
        Assert.Equal(["depth-user"], seenQueue!.Select(p => p.PassName));
        Assert.Equal(PassInput.Depth, seenQueue![0].Input);
        Assert.Equal(["First", "DecalRendererFeature", "Third"], seenFeatures!.Select(f => f.Name));
        Assert.False(seenFeatures![1].IsActive);
    }

    [Fact]
    public void Filters_take_queue_range_layer_and_rendering_layer_and_opaques_sort_front_to_back()
    {
        var feature = InstallFeature();
        var log = new List<string>();
        var pass = new RecordingPass("filtered", RenderPassEvent.AfterOpaques, log)
        {
            OnExecute = (ctx, data) =>
            {
                var drawing = RenderPass.CreateDrawingSettings(UnlitTag, ref data, data.CameraData.DefaultOpaqueSortFlags);
                // An object must pass all three filters: a queue within the range, layer 3 (1 << 3
                // = 8), and a rendering layer mask that shares bit 0b10.
                var filter = new FilteringSettings(new RenderQueueRange(2000, 3000), 1 << 3, 0b10);
                ctx.DrawRenderers(data.CullResults, ref drawing, ref filter);
            },
        };
        feature.Passes.Add(pass);
        AddCamera(position: new Vector3(0, 0, -10), lookAt: Vector3.Zero);
        // Added as far, near, mid, so insertion order cannot pass for sorting. From the camera at
        // z = -10 the distances are 14, 6 and about 10, which gives near, mid, far.
        AddObject("far", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(0, 0, 4), layer: 3).RenderingLayerMask = 0b10;
        // The mask 0b11 has an extra bit and still passes, because one bit in common with 0b10 is
        // enough.
        AddObject("near", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(0, 0, -4), layer: 3).RenderingLayerMask = 0b11;
        AddObject("mid", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(1, 0, 0), layer: 3).RenderingLayerMask = 0b10;
        // From here on, each object breaks one condition only: queue 1999 lies just under the
        // range, the next two miss the layer and the rendering layer, and the last is behind the
        // camera, so it has to be removed by culling.
        var q1999 = Unlit(Color.White, "q1999");
        q1999.RenderQueue = 1999;
        AddObject("queue-1999", BuiltinMeshes.Cube(), q1999, Vector3.Zero, layer: 3).RenderingLayerMask = 0b10;
        AddObject("other-layer", BuiltinMeshes.Cube(), Unlit(Color.White), Vector3.Zero, layer: 4).RenderingLayerMask = 0b10;
        AddObject("other-rendering-layer", BuiltinMeshes.Cube(), Unlit(Color.White), Vector3.Zero, layer: 3).RenderingLayerMask = 0b01;
        AddObject("behind-camera", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(0, 0, -30), layer: 3).RenderingLayerMask = 0b10;

        var draw = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "filtered").Draws.Single();
        Assert.Equal(["near", "mid", "far"], draw.Objects.Select(o => o.Name));
        // The dump reports the filter as plain numbers: layer mask 1 << 3 is 8 and rendering layer
        // mask 0b10 is 2.
        Assert.Equal((2000, 3000, 8, 2u), (draw.QueueMin, draw.QueueMax, draw.LayerMask, draw.RenderingLayerMask));
    }

    [Fact]
    public void Transparents_draw_back_to_front_with_their_blend_state()
    {
        AddCamera(position: new Vector3(0, 0, -10), lookAt: Vector3.Zero);
        var glass = new Material(BuiltinShaders.UnlitTransparent) { Name = "glass" };
        // The nearer quad is added first, at distance 8 against 12 for the other, so the expected
        // order can only come from back-to-front sorting.
        AddObject("t-near", BuiltinMeshes.Quad(), glass, new Vector3(0, 0, -2));
        AddObject("t-far", BuiltinMeshes.Quad(), glass, new Vector3(0, 0, 2));
        var draw = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawTransparentObjects").Draws.Single();
        Assert.Equal(["t-far", "t-near"], draw.Objects.Select(o => o.Name));
        Assert.True(draw.Objects[0].State.Blend);
        // Depth writes are off, so a nearer transparent surface does not hide one behind it; the
        // sorting is what makes the blend come out right.
        Assert.False(draw.Objects[0].State.DepthWrite);
    }

    [Fact]
    public void A_render_state_block_overrides_only_the_depth_state()
    {
        var feature = InstallFeature();
        // Only the depth part is masked in. The cull mode must therefore still come from the
        // shader's own state, which the "Back" in the assertion below checks.
        var block = new RenderStateBlock(RenderStateMask.Depth) { DepthState = new DepthState(false, CompareFunction.Equal) };
        feature.Passes.Add(new RecordingPass("override", RenderPassEvent.AfterOpaques, [])
        {
            OnExecute = (ctx, data) =>
            {
                var drawing = RenderPass.CreateDrawingSettings(UnlitTag, ref data, SortingCriteria.CommonOpaque);
                var filter = FilteringSettings.Default;
                ctx.DrawRenderers(data.CullResults, ref drawing, ref filter, ref block);
            },
        });
        AddCamera();
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.White), Vector3.Zero);
        var passes = RenderDumped().Cameras.Single().Passes;
        var overridden = passes.Single(p => p.Name == "override").Draws.Single();
        // The built-in pass draws the same cube in the same frame without the block, which shows
        // that an override lasts for its own draw call and does not leak into the material or into
        // other passes.
        var normal = passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single();
        Assert.Equal(("Equal", false, "Back"), (overridden.Objects[0].State.DepthTest, overridden.Objects[0].State.DepthWrite, overridden.Objects[0].State.Cull));
        Assert.Equal(("LessEqual", true), (normal.Objects[0].State.DepthTest, normal.Objects[0].State.DepthWrite));
        Assert.NotNull(overridden.StateOverride);
        Assert.Null(normal.StateOverride);
    }

    /// <summary>
    /// The rows show three rules. Disabled never primes, even when a pass asks for depth and so
    /// causes a prepass. Auto primes only when such a prepass is needed anyway. Forced adds the
    /// prepass itself, though no pass reads depth.
    /// </summary>
    [Theory]
    [InlineData(DepthPrimingMode.Disabled, PassInput.None, null, false)]
    [InlineData(DepthPrimingMode.Disabled, PassInput.Depth, "DepthPrepass", false)]
    [InlineData(DepthPrimingMode.Auto, PassInput.None, null, false)]
    [InlineData(DepthPrimingMode.Auto, PassInput.Depth, "DepthPrepass", true)]
    [InlineData(DepthPrimingMode.Forced, PassInput.None, "DepthPrepass", true)]
    [InlineData(DepthPrimingMode.Disabled, PassInput.Normal, "DepthNormalsPrepass", false)]
    public void Depth_priming_and_prepasses_follow_the_mode_and_what_passes_read(DepthPrimingMode mode, PassInput input, string? prepass, bool primed)
    {
        var feature = InstallFeature(mode);
        RenderTexture? depthTexture = null;
        RenderTexture? normalsTexture = null;
        feature.Passes.Add(new RecordingPass("reader", RenderPassEvent.AfterOpaques, [], input)
        {
            OnExecute = (ctx, _) =>
            {
                // Read inside the pass because the globals are bound only during the frame; the
                // last assertion of this test finds the depth texture unbound again.
                depthTexture = ShaderGlobals.GetTexture("_CameraDepthTexture") as RenderTexture;
                normalsTexture = ShaderGlobals.GetTexture("_CameraNormalsTexture") as RenderTexture;
            },
        });
        AddCamera();
        AddObject("cube", BuiltinMeshes.Cube(), Unlit(Color.White), Vector3.Zero);
        var passes = RenderDumped().Cameras.Single().Passes;

        // Besides finding the prepass, SingleOrDefault throws if both kinds ran, so a normals
        // prepass has to replace the depth one and not add to it.
        var found = passes.SingleOrDefault(p => p.Name is "DepthPrepass" or "DepthNormalsPrepass");
        Assert.Equal(prepass, found?.Name);
        Assert.Equal(primed, Pipeline.DefaultRenderer.UsedDepthPriming);
        var opaque = passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects.Single().State;
        // With priming the prepass has already written the nearest depth, so opaques test for
        // Equal and write nothing. Without it they do the usual LessEqual test and write depth
        // themselves.
        Assert.Equal(primed ? ("Equal", false) : ("LessEqual", true), (opaque.DepthTest, opaque.DepthWrite));
        if (found is not null)
        {
            // A primed prepass writes straight into the camera's depth, while an unprimed one
            // fills a texture for later passes to read. The nested choice is reached only when
            // primed is false.
            Assert.Equal(primed ? "CameraDepth" : input == PassInput.Normal ? "_CameraNormalsTexture" : "_CameraDepthTexture", found.ColorTarget);
            Assert.Equal(["cube"], found.Draws.Single().Objects.Select(o => o.Name));
        }

        // A request for normals also provides the depth texture, as the last row shows. A forced
        // prepass with no reader provides neither texture.
        Assert.Equal(input != PassInput.None, depthTexture is not null);
        Assert.Equal(input == PassInput.Normal, normalsTexture is not null);
        Assert.Null(ShaderGlobals.GetTexture("_CameraDepthTexture"));
    }

    [Fact]
    public void Depth_priming_is_not_used_for_an_overlay_that_keeps_the_base_depth()
    {
        InstallFeature(DepthPrimingMode.Forced);
        var baseCam = AddCamera("base");
        var overlay = AddCamera("overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        // Keeping the base camera's depth rules priming out for the overlay even in Forced mode,
        // so it must run no depth prepass.
        overlay.ClearDepth = false;
        baseCam.Stack.Add(overlay);
        var order = new List<string>();
        // Both handlers record the flag as it stands at that moment, so the log shows when the
        // renderer updates it, not just its final value.
        void Begin(RenderContext c, Camera cam) => order.Add("begin " + cam.Name + " primed=" + Pipeline.DefaultRenderer.UsedDepthPriming);
        void End(RenderContext c, Camera cam) => order.Add("end " + cam.Name + " primed=" + Pipeline.DefaultRenderer.UsedDepthPriming);
        RenderPipeline.BeginCameraRendering += Begin;
        RenderPipeline.EndCameraRendering += End;
        try
        {
            var cams = RenderDumped().Cameras.ToList();
            Assert.Equal(["base", "overlay"], cams.Select(c => c.Name));
            Assert.DoesNotContain(cams[1].Passes, p => p.Name == "SkyboxPass" || p.Name == "DepthPrepass");
        }
        finally
        {
            // The events are static and outlive this test's pipeline, so handlers left attached
            // would go on running in later tests.
            RenderPipeline.BeginCameraRendering -= Begin;
            RenderPipeline.EndCameraRendering -= End;
        }

        // UsedDepthPriming is updated between a camera's begin and end events. At "begin overlay"
        // it still holds the base camera's True, so it says something about a camera only once
        // that camera has been rendered.
        Assert.Equal(["begin base primed=False", "end base primed=True", "begin overlay primed=True", "end overlay primed=False"], order);
    }

    [Fact]
    public void A_temporary_texture_by_id_is_the_global_of_that_name_until_released_at_cleanup()
    {
        var id = ShaderGlobals.PropertyToId("_ShadowMapTexture");
        var feature = InstallFeature();
        Texture? during = null;
        RenderTexture? allocated = null;
        var pass = new RecordingPass("shadow", RenderPassEvent.BeforeRendering, [])
        {
            OnExecute = (ctx, data) =>
            {
                var cmd = CommandBufferPool.Get("shadow");
                cmd.GetTemporaryRT(id, 256, 256, 32, FilterMode.Bilinear, RenderTextureFormat.RG16);
                cmd.SetRenderTarget(RenderTargetId.FromId(id), LoadAction.DontCare, StoreAction.Store);
                cmd.ClearRenderTarget(true, true, Color.White);
                // The recorded commands take effect here, so the texture can be looked up only
                // after this call. Releasing the buffer does not release the texture, which stays
                // bound until OnCleanup.
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                allocated = ctx.GetTemporaryTexture(id);
                during = ShaderGlobals.GetTexture(id);
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(id),
        };
        feature.Passes.Add(pass);
        AddCamera();
        Pipeline.RenderFrame();

        Assert.NotNull(allocated);
        Assert.Same(allocated, during);
        Assert.Equal((256, RenderTextureFormat.RG16, 32, FilterMode.Bilinear), (allocated!.Width, allocated.Format, allocated.Depth, allocated.FilterMode));
        Assert.Null(ShaderGlobals.GetTexture(id));
        // The cleanup must both unbind the global and give the texture back, so that the context
        // holds no temporaries after the frame.
        Assert.Equal(0, Pipeline.Context.TemporaryCount);
        // Asking for the same descriptor returns the same object, which shows that the texture
        // went back to the pool and was not destroyed. It is then returned again so that this test
        // does not keep it.
        var again = RenderTexture.GetTemporary(allocated.Descriptor);
        Assert.Same(allocated, again);
        RenderTexture.ReleaseTemporary(again);
    }

    [Fact]
    public void Each_draw_records_the_globals_its_program_read()
    {
        // The fragment shader reads _FUR_OFFSET as a plain uniform that the material never sets,
        // so its value has to come from the globals.
        var shader = new Shader("Test/Offset", [new ShaderPass("FurLayer", RenderState.Default,
            "void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }",
            "out vec4 c; uniform float _FUR_OFFSET; void main() { c = vec4(_FUR_OFFSET); }")]);
        var feature = InstallFeature();
        var tag = new ShaderTagId("FurLayer");
        feature.Passes.Add(new RecordingPass("shells", RenderPassEvent.AfterSkybox, [])
        {
            OnExecute = (ctx, data) =>
            {
                var cmd = CommandBufferPool.Get("shells");
                var drawing = RenderPass.CreateDrawingSettings(tag, ref data, SortingCriteria.CommonOpaque);
                var filter = FilteringSettings.Default;
                for (var k = 0; k < 4; k++)
                {
                    // Without Clear the buffer would still hold the earlier values and replay
                    // them. Executing it before DrawRenderers makes the new value current for that
                    // draw.
                    cmd.Clear();
                    cmd.SetGlobalFloat("_FUR_OFFSET", k * 0.25f);
                    ctx.ExecuteCommandBuffer(cmd);
                    ctx.DrawRenderers(data.CullResults, ref drawing, ref filter);
                }

                CommandBufferPool.Release(cmd);
            },
        });
        AddCamera();
        AddObject("furry", BuiltinMeshes.Sphere(), new Material(shader), Vector3.Zero);
        var draws = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "shells").Draws;
        // The dump must copy the globals at each draw. If it read them at the end of the frame,
        // all four draws would show the last value, 3 * 0.25 = 0.75.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], draws.Select(d => (float)d.Globals["_FUR_OFFSET"]));
        Assert.All(draws, d => Assert.Equal(["FurLayer"], d.Tags));
        Assert.Contains("\"_FUR_OFFSET\": 0.25", RenderDumped().ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void Blit_through_a_material_pass_can_process_the_camera_image_in_place()
    {
        // The vertex shader passes positions through as clip coordinates and uses no camera
        // matrix, and culling is off so that the winding of the blit geometry does not matter.
        var invert = new Shader("Test/Invert", [new ShaderPass("Blit", RenderState.Default with { Cull = CullMode.Off },
            "out vec2 uv; void main() { uv = inUV; gl_Position = vec4(inPosition.xy, 0.0, 1.0); }",
            "in vec2 uv; out vec4 c; uniform sampler2D _MainTex; void main() { c = vec4(1.0) - texture(_MainTex, uv); }")]);
        var material = new Material(invert);
        var feature = InstallFeature();
        feature.Passes.Add(new RecordingPass("invert", RenderPassEvent.AfterTransparents, [])
        {
            OnExecute = (ctx, data) =>
            {
                var cmd = CommandBufferPool.Get("invert");
                var target = data.CameraData.Renderer.CameraColorTarget;
                // Source and destination are the same target. OpenGL leaves sampling a texture
                // while drawing into it undefined, so this is the case that Blit has to handle by
                // itself.
                cmd.Blit(target, target, material, 0);
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        });
        var cam = AddCamera();
        cam.BackgroundColor = new Color(0.2f, 0.4f, 1f);
        Pipeline.RenderFrame();
        // No object is in the scene, so this pixel shows the background, and (0.2, 0.4, 1) inverts
        // to (0.8, 0.6, 0). Rounding to two digits absorbs the steps of 8-bit colour.
        var p = PixelAt(ReadWindow(), 10, 10);
        Assert.Equal((0.8f, 0.6f, 0f), (MathF.Round(p.R, 2), MathF.Round(p.G, 2), MathF.Round(p.B, 2)));
    }

    [Fact]
    public void A_renderer_configuration_creates_its_features_with_their_stored_settings()
    {
        // Enum values are given as numbers here: priming 2 must arrive as Forced and event 500 as
        // AfterTransparents. The filter's layer mask and the tag are left out, so they have to
        // keep the defaults of the settings class.
        var config = RendererConfigurationAsset.FromJson("""
            { "name": "Configured", "depthPriming": 2,
              "features": [
                { "type": "StoredSettingsFeature", "name": "Stored", "active": false,
                  "settings": { "settings": { "Layers": 7, "PassEvent": 500, "filter": { "Queue": 2500 }, "names": ["X"] } } },
                { "type": "NoSuchFeature", "name": "Missing" } ] }
            """);
        Reinstall(config);
        var renderer = Pipeline.DefaultRenderer;
        // An unknown feature type at installation is logged as an error and skipped while the
        // others are still created. Reconfigure treats the same mistake differently and refuses
        // the whole configuration.
        var feature = Assert.IsType<StoredSettingsFeature>(Assert.Single(renderer.Features));
        Assert.Same(feature, StoredSettingsFeature.LastCreated);
        Assert.Equal(("Stored", false, DepthPrimingMode.Forced), (feature.Name, feature.IsActive, renderer.DepthPrimingMode));
        // The feature must already see the stored value when it is created; settings applied
        // afterwards would leave the default here.
        Assert.Equal(7, feature.createdWithLayers);
        Assert.Equal((RenderPassEvent.AfterTransparents, 2500, -1, "Fur"), (feature.settings.PassEvent, feature.settings.filter.Queue, feature.settings.filter.LayerMask, feature.settings.tag));
        Assert.Equal(["X"], feature.settings.names);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains("NoSuchFeature", StringComparison.Ordinal));
    }

    [Fact]
    public void A_feature_setting_that_does_not_fit_keeps_its_default_with_a_warning_and_the_feature_still_runs()
    {
        // Two separate mistakes: text where a number belongs, and a field the feature does not
        // have. Each must give its own warning, and neither may stop the feature from being
        // created.
        Reinstall(RendererConfigurationAsset.FromJson("""
            { "features": [ { "type": "StoredSettingsFeature", "settings": { "settings": { "Layers": "many" }, "nothing": 1 } } ] }
            """));
        var feature = Assert.IsType<StoredSettingsFeature>(Assert.Single(Pipeline.DefaultRenderer.Features));
        Assert.Equal(20, feature.createdWithLayers);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("StoredSettingsFeature.settings", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("no stored field 'nothing'", StringComparison.Ordinal));
    }

    [Fact]
    public void Command_buffers_come_from_a_pool_and_cannot_be_returned_twice()
    {
        var a = CommandBufferPool.Get("a");
        a.SetGlobalFloat("_X", 1);
        CommandBufferPool.Release(a);
        var b = CommandBufferPool.Get("b");
        // Getting the same object back proves the reuse. The name and the count of 0 then show
        // that the command recorded under "a" was dropped, so it cannot run for the next user.
        Assert.Same(a, b);
        Assert.Equal(("b", 0), (b.Name, b.Count));
        CommandBufferPool.Release(b);
        // A second release has to throw, because a buffer that sat in the pool twice could be
        // handed to two users at once.
        Assert.Throws<InvalidOperationException>(() => CommandBufferPool.Release(b));
    }

    [Fact]
    public void The_main_camera_is_the_marked_one_else_the_first_base_camera_by_depth()
    {
        var a = AddCamera("a");
        a.Depth = 5;
        var b = AddCamera("b");
        b.Depth = -1;
        // With no camera marked, the lowest depth wins: b at -1 is chosen over a at 5, although a
        // was created first.
        Assert.Same(b, Camera.Main);
        a.IsMainCamera = true;
        Assert.Same(a, Camera.Main);
        // A disabled camera is passed over even when marked, so the choice falls back to depth
        // order. Main has to follow such changes without a frame being rendered.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    [Fact]
    public void Disposing_the_pipeline_frees_its_full_screen_triangle()
    {
        AddCamera().ClearFlags = CameraClearFlags.Skybox;
        Pipeline.RenderFrame();
        // Empties the release queue first, so that the count below covers only what Dispose itself
        // queues. The count is exact and changes if the pipeline comes to own more or fewer device
        // objects at that point.
        Device.ProcessReleases();
        // The base class disposes the same pipeline again at the end of the test, so Dispose has
        // to tolerate a second call.
        Pipeline.Dispose();
        Assert.Equal(3, Device.PendingReleases);
    }
}
