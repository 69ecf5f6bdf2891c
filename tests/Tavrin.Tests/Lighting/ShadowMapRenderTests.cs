/*
 * Renders a cube that casts a mapped shadow onto a ground plane, and checks the map, the receiving
 * shader and the passes recorded for each camera. Most tests call Stage, run a frame so the caster
 * works out its volume, then render and compare window pixels at a shadowed and an open point. A
 * probe feature lets a test run its own pass inside the frame, while the shadow map is still
 * bound. The ramp test skips Stage and supplies the map and shader globals itself. Lighting
 * settings and shader globals are static, hence the reset around each test.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.Rendering;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class ShadowMapRenderTests : RenderTest
{
    /// <summary>
    /// The sun is pitched 60 degrees down and faces +x. A cube with its side at x = 0.5 and its top
    /// at height 1 throws a shadow 1 / tan 60° = 0.58 further, to about x = 1.08, so 0.9 lies
    /// inside it.
    /// </summary>
    private static readonly Vector3 Shadowed = new(0.9f, 0, 0);
    /// <summary>
    /// On the side the light comes from, so the cube cannot shade it.
    /// </summary>
    private static readonly Vector3 Beside = new(-1.5f, 0, 0);

    public ShadowMapRenderTests(GLFixture gl)
        : base(gl)
    {
        LightingState.Reset();
        Screen.SetSize(128, 96);
    }

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Runs no frame itself, so the caster's matrices stay zero until the caller runs one, which
    /// the unshadowed receiver test depends on. The probe is returned with no passes for the caller
    /// to fill.
    /// </summary>
    private (Camera Camera, CMShadowCaster Caster, ListFeature Probe) Stage()
    {
        var feature = new CMShadowCasterFeature { Name = "CMShadowCaster" };
        var probe = new ListFeature { Name = "Probe" };
        Reinstall();
        feature.Create();
        Pipeline.DefaultRenderer.AddFeature(feature);
        Pipeline.DefaultRenderer.AddFeature(probe);

        var cam = AddCamera("Main Camera", new Vector3(0, 2, -5), new Vector3(0, 0.5f, 0));
        cam.IsMainCamera = true;
        cam.FieldOfView = 60;
        var lit = new Material(BuiltinShaders.Lit) { Name = "Lit", Color = Color.White };
        // The ground receives but, outside the caster layers, draws nothing into the map.
        AddObject("Ground", BuiltinMeshes.Plane(), lit, Vector3.Zero, layer: 8);
        var cube = AddObject("Cube", BuiltinMeshes.Cube(), lit, new Vector3(0, 0.5f, 0));

        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(60, 90, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;
        var caster = sun.AddComponent<CMShadowCaster>();
        // The horizontal distance from the camera to this target, 5 units here, sizes and places
        // the shadow volume.
        caster.characterTarget = cube.Transform;
        caster.layerMask = ~(1 << 8);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        return (cam, caster, probe);
    }

    /// <summary>
    /// Takes a window that was already read, so several points can be compared within one frame.
    /// The materials and lights are grey, so red stands for brightness.
    /// </summary>
    private float Brightness(byte[] window, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return PixelAt(window, (int)p.X, (int)p.Y).R;
    }

    [Fact]
    public void The_character_shadow_falls_on_the_ground_and_untouched_texels_stay_at_one()
    {
        var (cam, _, probe) = Stage();
        byte[]? map = null;
        var size = 0;
        // The map's global is null again once the frame is over, so the texels have to be copied
        // by a pass that runs inside it.
        var reader = new RecordingPass("read map", RenderPassEvent.AfterTransparents, [])
        {
            OnExecute = (context, _) =>
            {
                // The cast also checks that a real render target is bound, since the one-texel
                // white texture would fail it.
                var rt = (RenderTexture)ShaderGlobals.GetTexture(CMShadowCasterPass.shadowMapTexture)!;
                size = rt.Width;
                map = new byte[rt.Width * rt.Height * 4];
                Device.ReadPixels(rt.GetTarget(Device).Fbo, 0, 0, rt.Width, rt.Height, map);
            },
        };
        probe.Passes.Add(reader);
        RunFrames(1);
        var dump = RenderDumped();

        Assert.Equal(512, size);
        // The corner texel lies outside the cube's outline and still holds the cleared value.
        Assert.Equal((255, 255), (map![0], map[1]));
        // At least one texel must differ from the cleared value, which shows that a caster was
        // drawn.
        Assert.Contains(map.Chunk(4), px => px[0] < 250);
        var passes = dump.Cameras.Single().Passes.Select(p => p.Name).ToList();
        // The map has to be drawn before the ground that samples it.
        Assert.Equal("CMShadowCaster", passes.First(n => n != "Camera"));
        Assert.Contains(dump.Cameras.Single().Passes.SelectMany(p => p.Draws).SelectMany(d => d.Objects), o => o.Pass == "CMShadowCaster" && o.Name == "Cube");

        var window = ReadWindow();
        var dark = Brightness(window, cam, Shadowed);
        var light = Brightness(window, cam, Beside);
        Assert.True(dark < light * 0.6f, $"shadowed {dark} vs beside {light}");

        // The shared settings are changed directly. The reader pass is still installed and updates
        // size when the next frame renders.
        CMShadowCasterFeature.shadowSettings.shadowMapSize = MapSize._2048;
        RunFrames(1);
        Pipeline.RenderFrame();
        Assert.Equal(2048, size);
    }

    // Without a valid volume yet (no update since the enable, or a camera straight above the character)
    // the world-to-shadow matrix is all zero: receivers must light as if nothing cast a shadow.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Receivers_are_unshadowed_until_the_first_valid_volume(bool cameraAboveCharacter)
    {
        var (cam, caster, _) = Stage();
        if (cameraAboveCharacter)
        {
            // Straight above the cube the horizontal distance is 0, so the update in this case
            // finds no valid volume. In the other case no update runs at all.
            cam.Transform.Position = new Vector3(0, 6, 0);
            // The small z offset keeps the view direction from being exactly parallel to the up
            // axis.
            cam.Transform.LookAt(new Vector3(0, 0, 0.01f));
            RunFrames(1);
        }

        Assert.Equal(default, CMShadowCasterPass.shadowViewMatrix);
        Pipeline.RenderFrame();
        var received = ReadWindow();
        // Disabling the caster gives the reference picture of the same view without shadows.
        caster.Enabled = false;
        Pipeline.RenderFrame();
        var unshadowed = ReadWindow();

        var expected = Brightness(unshadowed, cam, Beside);
        // Rules out two equally black pictures, which would pass the comparisons below.
        Assert.True(expected > 0.3f, $"the ground is lit without the caster ({expected})");
        Assert.Equal(expected, Brightness(received, cam, Beside), 2);
        Assert.Equal(Brightness(unshadowed, cam, Shadowed), Brightness(received, cam, Shadowed), 2);
    }

    [Fact]
    public void Switched_off_the_feature_enqueues_nothing_and_the_ground_is_unshadowed()
    {
        var (cam, caster, _) = Stage();
        RunFrames(1);
        Pipeline.RenderFrame();
        // Read while the caster is on, to show that switching off leaves these globals as they
        // were. The unshadowed ground therefore does not come from a reset matrix or bias.
        var bias = ShaderGlobals.GetFloat(CMShadowCasterPass._ShadowDepthBias);
        var worldToShadow = ShaderGlobals.GetMatrix(CMShadowCasterPass._WorldToShadow);
        caster.Enabled = false;
        var dump = RenderDumped();

        Assert.DoesNotContain(dump.Cameras.Single().Passes, p => p.Name == "CMShadowCaster");
        Assert.Equal(bias, ShaderGlobals.GetFloat(CMShadowCasterPass._ShadowDepthBias));
        Assert.Equal(worldToShadow, ShaderGlobals.GetMatrix(CMShadowCasterPass._WorldToShadow));
        var window = ReadWindow();
        // On flat ground under a directional light only the shadow could make these two points
        // differ.
        Assert.Equal(Brightness(window, cam, Beside), Brightness(window, cam, Shadowed), 2);
    }
    // The receiver's shadow term as grey.
    private const string ShadowTermJson = """
        { "name": "Test/ShadowTerm", "passes": [ { "tag": "ForwardLit", "keywords": ["_RECEIVE_CMSHADOWS"],
          "vertex": ["out vec3 vN;", "out vec3 vW;",
                     "void main() { vec4 w = _ObjectToWorld * vec4(inPosition, 1.0); vW = w.xyz;",
                     "  vN = mat3(_ObjectToWorld) * inNormal; gl_Position = _MatrixVP * w; }"],
          "fragment": ["#include \"Tavrin/Lighting\"", "in vec3 vN;", "in vec3 vW;", "out vec4 fragColor;",
                       "void main() { fragColor = vec4(vec3(CMShadow(vW, normalize(vN))), 1.0); }"] } ] }
        """;

    /// <summary>
    /// A hard edge in the map (casters left of x = 0, none right of it) seen on the ground from above: the
    /// receiver's filter ramps it smoothly, from all shadowed to all lit, over at least three texels.
    /// </summary>
    [Fact]
    public void A_hard_edge_in_the_map_is_a_smooth_ramp_at_least_three_texels_wide()
    {
        // No caster feature is added after this, so the map, matrix and bias set below are the
        // ones the receiver uses.
        Reinstall();
        const int size = 16;
        const float scale = 0.2f;
        // Point filtering keeps the sampler from blending texels, so any ramp comes from the
        // receiver's own filter.
        using var map = new Texture2D(size, size) { FilterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Columns 0 to 7 hold a caster at depth 0 and columns 8 to 15 hold the empty value
                // 1, which puts the edge at the middle of the map, world x = 0.
                map.SetPixel(x, y, x < size / 2 ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1));
            }
        }

        map.Apply();
        ShaderGlobals.EnableKeyword(CMShadowCaster.RECEIVE_CMSHADOWS);
        ShaderGlobals.SetTexture("_ShadowMapTexture", map);
        // World x and z across the map, the height as (nearly constant) depth.
        ShaderGlobals.SetMatrix("_WorldToShadow", new Matrix4x4(scale, 0, 0, 0, 0, 0, 0.01f, 0, 0, scale, 0, 0, 0, 0, 0, 1));
        ShaderGlobals.SetFloat("_ShadowDepthBias", 0.001f);
        AddObject("Ground", BuiltinMeshes.Plane(), new Material(ShaderAsset.FromJson(ShadowTermJson)), Vector3.Zero);
        var cam = AddCamera("Camera", new Vector3(0, 4, -0.5f), Vector3.Zero);

        Pipeline.RenderFrame();
        var window = ReadWindow();

        // Texels per world unit along x: the map spans 2 / scale units.
        const float texelsPerUnit = size * scale / 2f;
        // The factor is 16 * 0.2 / 2 = 1.6 texels per unit, so the 5 units sampled below cover 8
        // texels, well beyond both ends of the ramp.
        var values = new List<(float X, float Lit)>();
        for (var x = -2.5f; x <= 2.5f; x += 0.01f)
        {
            values.Add((x, Brightness(window, cam, new Vector3(x, 0, 0))));
        }

        // Checked first, so a warning or error logged while rendering shows up before a puzzling
        // ramp failure.
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
        Assert.Equal(0f, values[0].Lit);
        Assert.Equal(1f, values[^1].Lit);
        for (var i = 1; i < values.Count; i++)
        {
            // Equal neighbours are allowed because about 500 samples fall on at most 128 pixel
            // columns, so many read the same pixel.
            Assert.True(values[i].Lit >= values[i - 1].Lit, $"the ramp falls back at x = {values[i].X}");
        }

        var ramp = values.Where(v => v.Lit > 0f && v.Lit < 1f).ToList();
        var width = (ramp[^1].X - ramp[0].X) * texelsPerUnit;
        // Three texels, less the ends that 8 bits cannot tell from 0 or 1.
        Assert.True(width >= 2.85f, $"the edge ramps over {width} texels");
        // Averaging a few hard comparisons would give steps: nine equal samples, for example, have
        // only eight values between 0 and 1.
        Assert.True(ramp.Select(v => v.Lit).Distinct().Count() >= 32, "the ramp is a gradient, not a few steps");
    }
    /// <summary>A camera that sees no renderer has no receiver: it binds one white texel that reads unshadowed.</summary>
    [Fact]
    public void A_camera_that_sees_no_renderer_binds_a_one_texel_map()
    {
        var (cam, _, _) = Stage();
        RunFrames(1);
        cam.CullingMask = 0;
        var pass = Assert.Single(RenderDumped().Cameras.Single().Passes, p => p.Name == "CMShadowCaster");

        Assert.Contains(CMShadowCasterPass.SkippedText, pass.Commands);
        // Neither a temporary target nor a clear may be recorded, so the skipped pass costs no
        // map.
        Assert.DoesNotContain(pass.Commands, c => c.StartsWith("get temporary", StringComparison.Ordinal) || c.StartsWith("clear", StringComparison.Ordinal));
        Assert.Empty(pass.Draws);
        Assert.Same(Texture2D.WhiteTexture, ShaderGlobals.GetTexture(CMShadowCasterPass.shadowMapTexture));
    }

    /// <summary>
    /// A second camera that sees the same casters in the same frame reads the first one's map: nothing
    /// cleared or drawn again, and its ground shadowed alike. A camera with other casters, and the next
    /// frame's first camera, draw their own.
    /// </summary>
    [Fact]
    public void A_camera_with_an_earlier_cameras_casters_in_the_same_frame_reads_that_cameras_map()
    {
        var (cam, _, probe) = Stage();
        var second = AddCamera("Second Camera", new Vector3(0, 2, -5), new Vector3(0, 0.5f, 0));
        second.FieldOfView = 60;
        // Depth sets the rendering order, so the second camera comes after the one whose map it
        // should reuse.
        second.Depth = 1;
        var third = AddCamera("Third Camera", new Vector3(0, 2, -5), new Vector3(0, 0.5f, 0));
        third.Depth = 2;
        // This camera sees only layer 8, the ground's, which the caster mask leaves out. Its
        // casters differ from the first camera's, so the map must not be reused.
        third.CullingMask = 1 << 8;
        // Gains one entry per camera in rendering order, so the first two entries are the first
        // and second cameras of one frame.
        var maps = new List<Texture?>();
        probe.Passes.Add(new RecordingPass("read map", RenderPassEvent.AfterTransparents, [])
        {
            OnExecute = (_, _) => maps.Add(ShaderGlobals.GetTexture(CMShadowCasterPass.shadowMapTexture)),
        });
        RunFrames(1);

        var dump = RenderDumped();
        // A second frame in a row shows that reuse ends with the frame: its first camera must draw
        // again.
        var next = RenderDumped();

        // Finds the shadow pass of the camera at this position in the dump, and throws if that
        // camera has none or more than one.
        static PassRecord Shadow(FrameDump d, int camera) => d.Cameras.ElementAt(camera).Passes.Single(p => p.Name == "CMShadowCaster");
        Assert.DoesNotContain(CMShadowCasterPass.ReusedText, Shadow(dump, 0).Commands);
        Assert.Contains(Shadow(dump, 0).Draws.SelectMany(d => d.Objects), o => o.Name == "Cube");
        Assert.Contains(CMShadowCasterPass.ReusedText, Shadow(dump, 1).Commands);
        Assert.DoesNotContain(Shadow(dump, 1).Commands, c => c.StartsWith("clear", StringComparison.Ordinal) || c.StartsWith("target", StringComparison.Ordinal));
        Assert.Empty(Shadow(dump, 1).Draws);
        Assert.DoesNotContain(CMShadowCasterPass.ReusedText, Shadow(dump, 2).Commands);
        Assert.DoesNotContain(CMShadowCasterPass.ReusedText, Shadow(next, 0).Commands);
        Assert.Contains(CMShadowCasterPass.ReusedText, Shadow(next, 1).Commands);
        Assert.Same(maps[0], maps[1]);
        Assert.IsType<RenderTexture>(maps[0]);
        // The map is unbound after the frame, so a later frame cannot pick it up by accident.
        Assert.Null(ShaderGlobals.GetTexture(CMShadowCasterPass.shadowMapTexture));

        // The window shows the last camera: the second one reading the first one's map, then drawing its own.
        third.Enabled = false;
        Pipeline.RenderFrame();
        var reused = ReadWindow();
        // With the first camera off, the second has no earlier map to read and draws its own,
        // giving the reference for the reused picture.
        cam.Enabled = false;
        Pipeline.RenderFrame();
        var own = ReadWindow();
        var shade = Brightness(own, second, Shadowed) / Brightness(own, second, Beside);
        // Makes sure there is a shadow to compare, since two unshadowed pictures would also match.
        Assert.True(shade < 0.6f, $"the ground is shadowed ({shade})");
        Assert.Equal(Brightness(own, second, Shadowed), Brightness(reused, second, Shadowed), 2);
        Assert.Equal(Brightness(own, second, Beside), Brightness(reused, second, Beside), 2);
    }
}
