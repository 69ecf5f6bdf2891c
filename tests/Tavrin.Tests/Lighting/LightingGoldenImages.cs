/*
 * Adds three lighting scenes to the golden-image tests: a character shadow, a volume shadow and
 * probe-lit spheres. Each test resets the lighting state, builds its scene and passes a name to
 * Compare. The reset is repeated in a finally block, so that a failed comparison does not leave
 * switches, probes or shader globals behind for the next test. Positions, colours and angles are
 * part of the picture, so changing one changes what is compared.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tests.Lighting;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Rendering;

public sealed partial class GoldenImageTests
{
    [Fact]
    public void Character_shadow_on_the_ground()
    {
        LightingState.Reset();
        try
        {
            var feature = new CMShadowCasterFeature { Name = "CMShadowCaster" };
            Reinstall();
            feature.Create();
            Pipeline.DefaultRenderer.AddFeature(feature);
            var cam = AddCamera(position: new Vector3(0, 2.2f, -4.5f), lookAt: new Vector3(0, 0.6f, 0));
            cam.IsMainCamera = true;
            cam.ClearFlags = CameraClearFlags.Skybox;
            var ground = AddObject("Ground", BuiltinMeshes.Plane(), new Material(BuiltinShaders.Lit) { Color = new Color(0.6f, 0.62f, 0.55f) }, Vector3.Zero, layer: 8);
            ground.Transform.LocalScale = new Vector3(2, 1, 2);
            var hero = AddObject("Hero", BuiltinMeshes.Sphere(), new Material(BuiltinShaders.Lit) { Color = new Color(0.9f, 0.5f, 0.3f) }, new Vector3(0, 0.9f, 0));
            AddObject("Box", BuiltinMeshes.Cube(), new Material(BuiltinShaders.Lit) { Color = new Color(0.3f, 0.5f, 0.9f) }, new Vector3(-1.4f, 0.5f, 0.8f));
            var sun = new SceneObject("Sun");
            sun.Transform.LocalEulerAngles = new Vector3(55, -40, 0);
            sun.AddComponent<Light>();
            var caster = sun.AddComponent<CMShadowCaster>();
            caster.characterTarget = hero.Transform;
            // Selects all layers but 8, the ground's: 1 << 8 sets that single bit and the
            // complement clears it. The number must stay in step with the layer given to the
            // ground above, or the ground would enter the mask.
            caster.layerMask = ~(1 << 8);
            caster.shadowMapSize = MapSize._1024;
            // Runs after the caster's fields are set, so that its first frame already sees the
            // target, mask and map size.
            RunFrames(1);
            Compare("character-shadow");
        }
        finally
        {
            LightingState.Reset();
        }
    }

    [Fact]
    public void Volume_shadow_beside_a_cube()
    {
        LightingState.Reset();
        try
        {
            // The shader is read from the demo content, so the test needs that file on disk.
            // Registering comes before the feature is created, so that a lookup by name can
            // already find it.
            Shader.Register(ShaderAsset.FromJson(File.ReadAllText(Path.Combine(DemoFiles.Content, "shaders", "screenshadow.shader.json"))));
            var feature = new ScreenShadowFeature { Name = "ScreenShadow" };
            Reinstall();
            feature.Create();
            Pipeline.DefaultRenderer.AddFeature(feature);
            Pipeline.DefaultRenderer.RequiresDepthTexture = true;
            var cam = AddCamera(position: new Vector3(0, 2, -4.5f), lookAt: new Vector3(0, 0.5f, 0));
            cam.ClearFlags = CameraClearFlags.Skybox;
            AddObject("Ground", BuiltinMeshes.Plane(), new Material(BuiltinShaders.Lit) { Color = new Color(0.8f, 0.8f, 0.75f) }, Vector3.Zero);
            AddObject("Cube", BuiltinMeshes.Cube(), new Material(BuiltinShaders.Lit) { Color = new Color(0.9f, 0.4f, 0.3f) }, new Vector3(0, 0.5f, 0)).Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(45, -30, 0);
            var volume = new SceneObject("Volume");
            // VolumeShadowLight takes its direction from its own object, not from the sun, and
            // publishes it on start; a turn made after the frame would not move the shadow. With
            // the object at the origin, the target point doubles as the direction: down and mostly
            // to the right.
            volume.Transform.LookAt(new Vector3(1, -0.8f, 0.4f));
            volume.AddComponent<VolumeShadowLight>().shadowColor = new Color(0.4f, 0.4f, 0.5f, 1f);
            RunFrames(1);
            Compare("volume-shadow");
        }
        finally
        {
            LightingState.Reset();
        }
    }

    [Fact]
    public void Probe_lit_objects_under_a_coloured_sky()
    {
        LightingState.Reset();
        try
        {
            // One sky description feeds the drawn skybox, the baked probes and the reflection
            // cubemap, so that background, diffuse light and reflections agree. Change the colours
            // here and not in the material alone.
            var sky = new BakeSky(new Color(0.95f, 0.45f, 0.15f), new Color(0.9f, 0.7f, 0.45f), new Color(0.25f, 0.18f, 0.12f), 0.8f);
            var skybox = new Material(BuiltinShaders.Skybox) { Name = "Orange Sky" };
            skybox.SetColor("_SkyColor", sky.Top);
            skybox.SetColor("_HorizonColor", sky.Horizon);
            skybox.SetColor("_GroundColor", sky.Ground);
            RenderSettings.Skybox = skybox;
            var cam = AddCamera(position: new Vector3(0, 1.2f, -4), lookAt: new Vector3(0, 0.5f, 0));
            cam.ClearFlags = CameraClearFlags.Skybox;
            var sh = ProbeBake.Bake(sky, [new BakeLight(new Vector3(0.3f, 1, -0.2f), Color.White, 1f)], 0.35f);
            // The grid has 2 × 2 × 2 = 8 positions, matched by 8 copies of one baked set. As the
            // copies are equal, blending gives the same light wherever a sphere stands.
            LightmapSettings.LightProbes = new LightProbes(ProbeBake.Grid(new Vector3(-3, 0, -3), new Vector3(3, 2, 3), 2, 2, 2), [.. Enumerable.Repeat(sh, 8)]);
            AddObject("White Sphere", BuiltinMeshes.Sphere(), new Material(BuiltinShaders.Lit) { Color = Color.White }, new Vector3(-0.8f, 0.6f, 0));
            var shiny = new Material(BuiltinShaders.Lit) { Color = new Color(0.2f, 0.2f, 0.25f) };
            shiny.SetFloat("_Smoothness", 0.9f);
            AddObject("Shiny Sphere", BuiltinMeshes.Sphere(), shiny, new Vector3(0.8f, 0.6f, 0));
            // The strip holds six square faces side by side, so for a face size of 16 it is 96
            // wide and 16 high.
            var cube = Cubemap.FromStrip(16 * 6, 16, CubemapBake.SkyStrip(sky, 16));
            new SceneObject("Reflection Probe").AddComponent<ReflectionProbe>().Texture = cube;
            Compare("probe-lit");
            // Must stay after Compare, since the reflection probe still refers to this cubemap.
            cube.Dispose();
        }
        finally
        {
            LightingState.Reset();
        }
    }
}
