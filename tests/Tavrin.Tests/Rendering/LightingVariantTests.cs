using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>
/// Lit draws use the program without the lighting paths they do not need; leaving a path out must not
/// change a single pixel, or scenes would shift when a light or probe is added far away.
/// </summary>
public sealed class LightingVariantTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void Lights_and_probes_that_add_nothing_select_fuller_programs_and_leave_every_pixel_as_it_was()
    {
        AddCamera(position: new Vector3(0, 2, -5), lookAt: Vector3.Zero).BackgroundColor = Color.Black;
        RenderSettings.AmbientLight = new Color(0.2f, 0.25f, 0.3f);
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var instanced = new Material(BuiltinShaders.Lit) { Name = "Instanced", Color = new Color(0.9f, 0.6f, 0.3f), EnableInstancing = true };
        var single = new Material(BuiltinShaders.Lit) { Name = "Single", Color = new Color(0.3f, 0.7f, 0.9f) };
        MeshRenderer? first = null;
        for (var i = 0; i < 4; i++)
        {
            var r = AddObject("Cube " + i, BuiltinMeshes.Cube(), i < 3 ? instanced : single, new Vector3((i - 1.5f) * 1.3f, 0, 0));
            r.Transform.LocalEulerAngles = new Vector3(20, 30 + (i * 10), 0);
            first ??= r;
        }

        Pipeline.RenderFrame();
        var lean = ReadWindow();
        Assert.Equal(LightingFeatures.None, BuiltinLighting.FeaturesFor(first!.Probes));

        // Out of range (point and spot, the spot with a cookie) and a probe the smoothness-0 materials ignore.
        var point = new SceneObject("Point").AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 1f;
        point.Transform.Position = new Vector3(500, 0, 0);
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 1f;
        spot.Cookie = new Texture2D(2, 2, TextureFormat.Alpha8) { Name = "cookie" };
        spot.Transform.Position = new Vector3(-500, 0, 0);
        spot.Transform.LookAt(Vector3.Zero);
        var cube = new Cubemap(4) { Name = "probe" };
        cube.Face(0).Fill(200);
        new SceneObject("Probe").AddComponent<ReflectionProbe>().Texture = cube;

        Pipeline.RenderFrame();
        Assert.Equal(
            LightingFeatures.AdditionalLights | LightingFeatures.LightCookies | LightingFeatures.ReflectionProbe,
            BuiltinLighting.FeaturesFor(first.Probes));
        Assert.Equal(lean, ReadWindow());
    }
}
