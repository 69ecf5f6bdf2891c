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
    public void CharacterShadowOnTheGround()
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
            caster.layerMask = ~(1 << 8);
            caster.shadowMapSize = MapSize._1024;
            RunFrames(1);
            Compare("character-shadow");
        }
        finally
        {
            LightingState.Reset();
        }
    }

    [Fact]
    public void VolumeShadowBesideACube()
    {
        LightingState.Reset();
        try
        {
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
}
