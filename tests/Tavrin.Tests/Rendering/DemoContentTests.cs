/*
 * Builds the demo content into a package in a temporary directory, opens it in offline mode, and
 * loads the main scene and the ball template from it. The order matters: the package has to be
 * built before it is initialised, and initialised before anything is loaded. The test then checks
 * the log, the camera, the light and the renderers, and finally draws a frame and samples one
 * pixel. Dispose removes the directory again.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scenes;
using Tavrin.Tests.Assets;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>The demo's own package content, loaded and drawn the way the player does.</summary>
public sealed class DemoContentTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// The random name keeps runs apart, so a package left by one run is not picked up by another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_demo_scene_and_ball_template_load_with_every_rendering_part_and_draw_the_ground_under_the_camera()
    {
        var definition = PackageWriter.ReadDefinition(Path.Combine(DemoFiles.Content, "package.json"));
        PackageWriter.Build(definition, new PackageBuildOptions(DemoFiles.Content, root) { AssemblyDirectory = DemoFiles.Assemblies });
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = root });
        RunUntil(() => init.IsDone);
        var load = package.LoadSceneAsync("scenes/main.scene");
        RunUntil(() => load.IsDone);
        var ball = package.LoadAssetSync<SceneTemplate>("templates/ball.template").GetAsset<SceneTemplate>()!.Instantiate(null);

        // The game's own components may be missing here (its assemblies load at run time); nothing else may be.
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log && !l.Text.Contains("component type 'Sorn.", StringComparison.Ordinal));
        var camera = Assert.Single(Camera.AllCameras);
        Assert.Same(camera, Camera.Main);
        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);
        Assert.Equal(LightType.Directional, SceneObject.Find("Directional Light")!.GetComponent<Light>()!.Type);
        // These are looked up by path in the loaded scene. The ball comes from a template, so its
        // renderer is appended separately.
        string[] drawn = ["Ground", "Stage/Cube A", "Stage/Cube B", "Stage/Sphere"];
        var renderers = drawn.Select(path => SceneObject.Find(path)!.GetComponent<MeshRenderer>()!).Append(ball.GetComponent<MeshRenderer>()!);
        Assert.All(renderers, r => Assert.True(r.Mesh is not null && r.SharedMaterial?.Shader == BuiltinShaders.Lit, r.SceneObject.Name));
        var ground = SceneObject.Find("Ground")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("textures/ground.png", ground.SharedMaterial!.MainTexture!.Name);

        Pipeline.RenderFrame();
        // Compares two channels instead of testing an exact colour, so the check does not depend
        // on the precise lighting of the ground.
        var below = PixelAt(ReadWindow(), 64, 4);
        Assert.True(below.G > below.B, "the bottom of the view is the sky, not the ground: " + below);
    }

    private static void RunUntil(Func<bool> done) => TestPackage.RunUntil(done);

    protected override void Dispose(bool disposing)
    {
        // The directory is missing if the test failed before the package was written, and deleting
        // it would then throw and hide the first failure.
        if (disposing && Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        base.Dispose(disposing);
    }
}
