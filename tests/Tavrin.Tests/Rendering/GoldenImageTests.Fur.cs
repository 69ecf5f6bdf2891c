/*
 * Renders one fur ball with either technique and compares the window with a stored image. Each
 * test reinstalls the renderer with the features its technique needs, loads the noise, builds the
 * shared scene around the technique's material and calls Compare from the other half of this
 * class. The scene must come after the reinstall and before Compare, which does the rendering.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.Rendering.Fur;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Both fur techniques, close up beside an opaque cube that hides part of the fur.</summary>
public sealed partial class GoldenImageTests
{
    [Fact]
    public void Shell_fur_creature()
    {
        Reinstall(RendererConfigurationAsset.FromJson("""{ "features": [ { "type": "FurRenderFeature" } ] }"""));
        using var noise = FurMaterials.LoadNoise();
        FurScene(FurMaterials.Shell(noise));
        Compare("fur-shell");
    }

    /// <summary>Primed or not, the shells land on the same pixels: the prepass and the colour pass place them alike.</summary>
    [Theory]
    [InlineData("Forced")]
    [InlineData("Disabled")]
    public void Multi_pass_fur_creature(string priming)
    {
        Reinstall(RendererConfigurationAsset.FromJson($$"""
            { "depthPriming": "{{priming}}", "features": [ { "type": "MultiPassFurDepthNormals" }, { "type": "MultiPassFurDepth" }, { "type": "MultiPassFur" } ] }
            """));
        // Disposed only when the test ends, since the material needs the noise while Compare
        // renders.
        using var noise = FurMaterials.LoadNoise();
        FurScene(FurMaterials.MultiPass(noise));
        Compare("fur-multipass");
        // Both cases share one reference image, so the picture cannot tell whether priming ran;
        // this flag does.
        Assert.Equal(priming == "Forced", Pipeline.DefaultRenderer.UsedDepthPriming);
    }

    private static void FurScene(Material fur)
    {
        var cam = AddCamera(position: new Vector3(0, 0.5f, -2.3f), lookAt: new Vector3(0, 0.05f, 0));
        cam.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(40, -35, 0);
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.3f);
        AddObject("Fuzz", BuiltinMeshes.Sphere(), fur, Vector3.Zero).Transform.LocalScale = new Vector3(1.3f);
        var cube = AddObject("Cube", BuiltinMeshes.Cube(), new Material(BuiltinShaders.Lit) { Color = new Color(0.8f, 0.35f, 0.3f) }, new Vector3(0.75f, -0.35f, -0.55f));
        cube.Transform.LocalScale = new Vector3(0.45f);
        cube.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
    }
}
