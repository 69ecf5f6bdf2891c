/*
 * Checks the components that drive the video effects, AdvertisingLights, ExFrameSaver,
 * MaterialSync and TextureSync, and the texture entries of the frame dump. The tests build small
 * scenes with Renderer, Mat and Tex, run frames of a known length and then read colours, materials
 * and textures. Where a component writes through a renderer's Material, the renderer gets its own
 * copy, so tests that check the shared material take hold of it before running frames.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Video;

public sealed class EffectTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// The order of the materials matters: the frame saver and the material sync read the video
    /// from the first and write to the second.
    /// </summary>
    private static MeshRenderer Renderer(string name, params Material[] materials)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = BuiltinMeshes.Quad();
        r.SharedMaterials = materials;
        return r;
    }

    private static Material Mat(string name) => new(BuiltinShaders.Unlit) { Name = name };

    /// <summary>
    /// Alpha8 has one byte per pixel, so the fill sets all 16 pixels, and a shader reads each as
    /// value / 255.
    /// </summary>
    private static Texture2D Tex(string name, byte value = 0)
    {
        var t = new Texture2D(4, 4, TextureFormat.Alpha8) { Name = name };
        t.GetRawTextureData().AsSpan().Fill(value);
        return t;
    }

    private static (AdvertisingLights Lights, Light Spot, MeshRenderer Effect) Advertising()
    {
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        var effect = Renderer("Beam", Mat("Beam"));
        var lights = new SceneObject("Lights").AddComponent<AdvertisingLights>();
        lights.targetLight = spot;
        lights.effect = effect.SceneObject;
        return (lights, spot, effect);
    }

    [Fact]
    public void Advertising_lights_sweep_red_to_blue_in_two_seconds_and_back_with_alpha_02_on_the_light_and_the_effect()
    {
        var (lights, spot, effect) = Advertising();
        var shared = effect.SharedMaterial;
        // A default frame lasts 1/60 second, so 60 frames are half of the two-second sweep and red
        // and blue are both near 0.5.
        RunFrames(60);
        Assert.Equal((10f, 15f, 1000f, 15f), (spot.InnerSpotAngle, spot.SpotAngle, spot.Intensity, spot.Range));
        Assert.Equal(0.5f, spot.Color.R, 1);
        Assert.Equal(0.5f, spot.Color.B, 1);

        RunFrames(60);
        // After two seconds the colour is blue; the sweep that reaches p = 1 swaps the colours.
        Assert.Equal(new Color(0f, 0f, 1f, 0.2f).ToVector4(), spot.Color.ToVector4(), new Vec4Tolerance(0.02f));
        // The effect's colour is set on the renderer's own copy of the material, so the shared one
        // stays white.
        Assert.Equal(spot.Color, effect.Material!.Color);
        Assert.NotSame(shared, effect.Material);
        Assert.Equal(Color.White, shared!.Color);
        Assert.Equal(new Vector3(1, 1, 10), effect.Transform.LocalScale);
        // The tolerance above allows for a sweep that is just short of its end; one more frame
        // makes sure the colours have been swapped and blue is the new start.
        RunFrames(1);
        Assert.Equal(new Color(0f, 0f, 1f, 0.2f), lights.startColor);

        // Now 180 frames, or three seconds, have passed, which is the middle of the way back to
        // red.
        RunFrames(59);
        Assert.True(spot.Color.R > 0.4f && spot.Color.B < 0.6f, "heading back to red: " + spot.Color);
        Assert.Equal((10f, 15f), (spot.InnerSpotAngle, spot.SpotAngle));
    }

    [Fact]
    public void A_sweep_of_no_length_alternates_the_colours_every_frame_and_a_missing_target_is_skipped()
    {
        var (lights, spot, _) = Advertising();
        // With no duration each frame completes a sweep and swaps the colours, giving blue, red,
        // blue, red.
        lights.colorLerpDuration = 0f;
        var seen = new List<Color>();
        for (var i = 0; i < 4; i++)
        {
            RunFrames(1);
            seen.Add(spot.Color);
        }

        Assert.Equal([new Color(0, 0, 1, 0.2f), new Color(1, 0, 0, 0.2f), new Color(0, 0, 1, 0.2f), new Color(1, 0, 0, 0.2f)], seen);
        lights.effect = null;
        lights.targetLight = null;
        RunFrames(2);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// Both rows describe the same interval of 1/30 second: two frames at 60 fps, one at 30 fps.
    /// </summary>
    [Theory]
    [InlineData(60, 2)]
    [InlineData(30, 1)]
    public void The_frame_saver_samples_at_its_interval_into_its_ring_and_binds_each_slot_once(int fps, int framesPerSample)
    {
        var mask = new Material(VideoFixtures.DemoShader("mask-echo")) { Name = "Echo" };
        var video = Mat("Video");
        var alpha = Tex("alpha", 200);
        video.SetTexture("_ATex", alpha);
        var target = Renderer("Billboard", video, mask);
        var saver = target.SceneObject.AddComponent<ExFrameSaver>();
        // The length of this array sets the number of slots. They start as null, and after one
        // frame all three hold a 360 x 640 texture, whether or not a sample was due yet.
        saver.alphaTexs = new RenderTexture?[3];
        RunFrames(1, 1f / fps);
        // Keeps the references, so the later checks can tell that the slots are refilled and not
        // replaced.
        var ring = saver.alphaTexs.Select(t => t!).ToArray();
        Assert.All(ring, t => Assert.True(t.Width == 360 && t.Height == 640 && t.Depth == 16 && t.WrapMode == TextureWrapMode.Clamp, t.ToString()));

        // One frame has already run, so this completes three samples: six frames in total at 60
        // fps, three at 30 fps.
        RunFrames((3 * framesPerSample) - 1, 1f / fps);
        // Slot i is bound to the property numbered i + 1.
        Assert.Same(ring[0], mask.GetTexture("_MaskMap1"));
        Assert.Same(ring[1], mask.GetTexture("_MaskMap2"));
        Assert.Same(ring[2], mask.GetTexture("_MaskMap3"));
        Assert.Equal(200 / 255f, ReadCentre(ring[2]).R, 2);

        // The fourth sample refreshes the first slot in place; bound maps stay as they are.
        alpha.GetRawTextureData().AsSpan().Fill(50);
        alpha.Apply();
        RunFrames(framesPerSample, 1f / fps);
        // The fourth sample wraps round to slot 0, which now reads 50, while slot 1 keeps the 200
        // of its earlier sample.
        Assert.Equal(50 / 255f, ReadCentre(ring[0]).R, 2);
        Assert.Equal(200 / 255f, ReadCentre(ring[1]).R, 2);
        Assert.Same(ring[0], mask.GetTexture("_MaskMap1"));
    }

    [Fact]
    public void The_frame_saver_fills_a_slot_the_material_lacks_without_binding_it_and_skips_frames_without_alpha()
    {
        var mask = Mat("Plain");
        // Setting even a null texture makes the property count as present, so the material has
        // _MaskMap1 but lacks _MaskMap2.
        mask.SetTexture("_MaskMap1", null);
        var video = Mat("Video");
        var target = Renderer("Billboard", video, mask);
        var saver = target.SceneObject.AddComponent<ExFrameSaver>();
        saver.alphaTexs = new RenderTexture?[2];
        // The video material has no _ATex yet, so these four frames bind nothing.
        RunFrames(4, 1f / 30);
        Assert.Null(mask.GetTexture("_MaskMap1"));

        video.SetTexture("_ATex", Tex("alpha", 90));
        // At 30 fps each frame is a sample, so two frames fill both slots. The second is filled
        // although the material has no property to bind it to.
        RunFrames(2, 1f / 30);
        Assert.Same(saver.alphaTexs[0], mask.GetTexture("_MaskMap1"));
        Assert.False(mask.HasProperty("_MaskMap2"));
        Assert.Equal(90 / 255f, ReadCentre(saver.alphaTexs[1]!).R, 2);

        // A renderer with a single material and an empty ring has nothing to sample into, and must
        // pass without a warning or an error.
        var lone = Renderer("One material", Mat("Only")).SceneObject.AddComponent<ExFrameSaver>();
        lone.alphaTexs = [];
        RunFrames(2);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void Material_sync_copies_the_alpha_and_luma_planes_to_the_second_material_every_frame()
    {
        var video = Mat("Video");
        var effect = Mat("Effect");
        var target = Renderer("Billboard", video, effect);
        target.SceneObject.AddComponent<MaterialSync>();
        // This renderer has no second material to copy to. It causes the warning checked at the
        // end, which appears once although two frames run.
        Renderer("Single", Mat("Only")).SceneObject.AddComponent<MaterialSync>();
        var (a, y) = (Tex("A"), Tex("Y"));
        video.SetTexture("_ATex", a);
        video.SetTexture("_YTex", y);
        RunFrames(1);
        Assert.Same(a, effect.GetTexture("_MaskMap"));
        Assert.Same(y, effect.GetTexture("_SourceMap"));

        // A removed texture is copied as well: null must replace the old map, or the effect would
        // keep showing the last frame.
        video.SetTexture("_ATex", null);
        RunFrames(1);
        Assert.Null(effect.GetTexture("_MaskMap"));
        Assert.Single(Logs, l => l.Type == LogType.Warning && l.Text == "模型子材质球数量不足，无法实时同步纹理！");
    }

    [Fact]
    public void Texture_sync_copies_the_reference_main_texture_to_its_own_role_map_and_takes_the_scale_once()
    {
        var reference = Renderer("Reference", Mat("Ref"));
        reference.Transform.LocalScale = new Vector3(2, 3, 4);
        var main = Tex("main");
        reference.Material!.MainTexture = main;
        var own = Renderer("Own", Mat("Own"));
        // Taken before the sync runs, to show that the map is written to the renderer's own copy
        // and not to the shared material.
        var ownShared = own.SharedMaterial!;
        own.SceneObject.AddComponent<TextureSync>().referenceObject = reference.SceneObject;
        // Without a reference object the component does nothing and logs no warning.
        Renderer("Alone", Mat("Alone")).SceneObject.AddComponent<TextureSync>();
        RunFrames(1);

        Assert.Same(main, own.Material!.GetTexture("_RoleMap"));
        Assert.Null(ownShared.GetTexture("_RoleMap"));
        Assert.Equal(new Vector3(2, 3, 4), own.Transform.LocalScale);
        // The scale is taken over once, so a later change of the reference must not follow, unlike
        // the texture, which is a matter of the material.
        reference.Transform.LocalScale = Vector3.One;
        RunFrames(1);
        Assert.Equal(new Vector3(2, 3, 4), own.Transform.LocalScale);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void The_frame_dump_lists_the_texture_properties_each_drawn_object_sampled()
    {
        AddCamera(position: new Vector3(0, 0, -2), lookAt: Vector3.Zero);
        var material = Mat("Textured");
        material.MainTexture = Tex("checker");
        AddObject("Quad", BuiltinMeshes.Quad(), material, Vector3.Zero);
        var dump = RenderDumped();
        // Flattens cameras, passes and draws into one list of objects. Single also fails if the
        // quad was drawn more than once.
        var record = dump.Cameras.SelectMany(c => c.Passes).SelectMany(p => p.Draws).SelectMany(d => d.Objects).Single(o => o.Name == "Quad");
        Assert.Equal(new TextureRecord("checker", 4, 4), record.Textures!["_MainTex"]);
        Assert.Contains("\"_MainTex\": {", dump.ToJson(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads one pixel from the middle, (180, 320) for a 360 x 640 slot. ReadPixels takes it from
    /// the active render texture, which is static and therefore cleared afterwards.
    /// </summary>
    private static Color ReadCentre(RenderTexture rt)
    {
        RenderTexture.Active = rt;
        var read = new Texture2D(1, 1);
        read.ReadPixels(new RectInt(rt.Width / 2, rt.Height / 2, 1, 1), 0, 0);
        RenderTexture.Active = null;
        return read.GetPixel(0, 0);
    }

    private sealed class Vec4Tolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal but may differ in their bits, so a constant
        /// is the hash code that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
