/*
 * Checks that baked probes and reflection cubemaps reach the screen, by rendering small scenes and
 * reading pixels back. Stage builds a white sphere without a directional light, and the tests then
 * add probes, cubemaps or another shader and look at the resulting colour. Blend counts and
 * instance counts are checked as well, because probe lighting also decides how much work a frame
 * does and which objects can share a draw. The last test needs no rendering and covers the face
 * order and byte layout of baked cubemap strips. Lighting state is static and is reset around each
 * test.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class ProbeLightingRenderTests : RenderTest
{
    /// <summary>
    /// Red is at least twice blue in the top, horizon and ground colours. The tint checks below
    /// compare red with blue and depend on that.
    /// </summary>
    private static readonly BakeSky OrangeSky = new(new Color(1f, 0.45f, 0.1f), new Color(0.9f, 0.6f, 0.3f), new Color(0.2f, 0.15f, 0.1f), 1f);

    public ProbeLightingRenderTests(GLFixture gl)
        : base(gl)
    {
        LightingState.Reset();
    }

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The ambient light is an even grey and the material is white, so the sphere has no tint of
    /// its own. A tint seen later must come from what the test adds.
    /// </summary>
    private (Camera Camera, MeshRenderer Sphere) Stage()
    {
        var cam = AddCamera(position: new Vector3(0, 0, -3), lookAt: Vector3.Zero);
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
        var sphere = AddObject("Sphere", BuiltinMeshes.Sphere(), new Material(BuiltinShaders.Lit) { Color = Color.White }, Vector3.Zero);
        // No directional light: only indirect light reaches the sphere.
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f);
        return (cam, sphere);
    }

    private Color TopOfSphere(Camera cam)
    {
        // The point is √(0.4² + 0.3²) = 0.5 from the sphere's centre, up and toward the camera at
        // z = -3, so the pixel shows a surface lit largely from above.
        var p = cam.WorldToScreenPoint(new Vector3(0, 0.4f, -0.3f));
        return PixelAt(ReadWindow(), (int)p.X, (int)p.Y);
    }

    [Fact]
    public void A_white_sphere_takes_the_tint_of_the_sky_its_probes_baked()
    {
        var (cam, sphere) = Stage();
        Pipeline.RenderFrame();
        var flat = TopOfSphere(cam);
        Assert.Equal(flat.R, flat.B, 2);

        var sh = ProbeBake.Bake(OrangeSky, [], 0.3f);
        // Both probes carry the same set, so the colour does not depend on blend weights, only on
        // the probes being used at all.
        LightmapSettings.LightProbes = new LightProbes([new Vector3(0, 5, 0), new Vector3(0, -5, 0)], [sh, sh]);
        Pipeline.RenderFrame();
        var tinted = TopOfSphere(cam);
        Assert.True(tinted.R > tinted.B * 2f, $"top of the sphere {tinted}");
        Assert.Equal(1, sphere.Probes.Blends);

        // Scaling the active probes relights the sphere; nothing moved, so it blends once more only.
        LightmapSettings.LightProbes.BakedProbes = [sh * 0.5f, sh * 0.5f];
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        Assert.Equal(2, sphere.Probes.Blends);
        var dimmer = TopOfSphere(cam);
        // Half the coefficients give about half the red; the band from 40 to 60 percent leaves
        // room for small deviations.
        Assert.InRange(dimmer.R, tinted.R * 0.4f, tinted.R * 0.6f);
    }

    [Fact]
    public void A_smooth_sphere_reflects_its_nearest_probes_cubemap()
    {
        var (cam, sphere) = Stage();
        sphere.SharedMaterial!.SetFloat("_Smoothness", 1f);
        // Black removes the diffuse share, so the light left at the rim is reflection.
        sphere.SharedMaterial.Color = Color.Black;
        var strip = CubemapBake.SkyStrip(OrangeSky, 8);
        var cube = Cubemap.FromStrip(48, 8, strip);
        var near = new SceneObject("Near Probe").AddComponent<ReflectionProbe>();
        near.Texture = cube;
        var far = new SceneObject("Far Probe");
        far.Transform.Position = new Vector3(50, 0, 0);
        // Were this distant probe chosen instead, its black cubemap would leave the rim dark and
        // the colour check would fail.
        far.AddComponent<ReflectionProbe>().Texture = Cubemap.BlackCubemap;

        Pipeline.RenderFrame();
        Assert.Same(near, sphere.Probes.Reflection);
        // A point near the sphere's right edge, where the view meets the surface at a shallow
        // angle. The screen position is reused for the later reads, which works because neither
        // camera nor sphere moves.
        var p = cam.WorldToScreenPoint(new Vector3(0.45f, 0, -0.2f));
        var rim = PixelAt(ReadWindow(), (int)p.X, (int)p.Y);
        Assert.True(rim.R > 0.15f && rim.R > rim.B * 1.5f, $"reflection at the rim {rim}");

        // A new bake taken in place, at another size: the probe keeps its cubemap and reflects the new sky.
        var blueSky = new BakeSky(new Color(0.1f, 0.3f, 1f), new Color(0.2f, 0.4f, 0.9f), new Color(0.1f, 0.1f, 0.2f), 1f);
        ((Tavrin.Engine.Assets.IReloadable)cube).ReloadFrom(Cubemap.FromStrip(96, 16, CubemapBake.SkyStrip(blueSky, 16)));
        Pipeline.RenderFrame();
        Assert.Same(cube, near.Texture);
        var blue = PixelAt(ReadWindow(), (int)p.X, (int)p.Y);
        Assert.True(blue.B > 0.15f && blue.B > blue.R * 1.5f, $"reflection at the rim after the reload {blue}");

        // With the diffuse share already black, switching off the reflection must leave the rim
        // almost dark.
        near.Intensity = 0f;
        Pipeline.RenderFrame();
        Assert.True(PixelAt(ReadWindow(), (int)p.X, (int)p.Y).R < 0.05f);
        cube.Dispose();
    }

    [Fact]
    public void A_package_shader_lights_like_the_built_in_one_through_the_include()
    {
        // The fragment stage calls AmbientLighting and CMShadow without declaring them, so it
        // compiles only if the include is resolved and supplies both.
        const string Json = """
            { "name": "Test/ProbeLit", "passes": [ { "tag": "ForwardLit",
              "keywords": ["_RECEIVE_CMSHADOWS", "_AMBIENT_LIGHT"],
              "vertex": ["out vec3 vN;", "out vec3 vW;",
                         "void main() { vec4 w = _ObjectToWorld * vec4(inPosition, 1.0); vW = w.xyz;",
                         "  vN = mat3(_ObjectToWorld) * inNormal; gl_Position = _MatrixVP * w; }"],
              "fragment": ["#include \"Tavrin/Lighting\"", "in vec3 vN;", "in vec3 vW;", "out vec4 fragColor;",
                           "void main() { vec3 n = normalize(vN); fragColor = vec4(AmbientLighting(n) * CMShadow(vW, n), 1.0); }"] } ] }
            """;
        var (cam, sphere) = Stage();
        sphere.SharedMaterial = new Material(ShaderAsset.FromJson(Json));
        var sh = ProbeBake.Bake(OrangeSky, [], 0.3f);
        LightmapSettings.LightProbes = new LightProbes([Vector3.Zero], [sh]);
        Pipeline.RenderFrame();
        var top = TopOfSphere(cam);
        Assert.True(top.R > top.B * 2f, $"top of the sphere {top}");

        // Only the include name differs from the working shader, so the failure can be put down to
        // it. It must surface in FromJson, before any material or draw exists.
        var broken = Json.Replace("Tavrin/Lighting", "Nope/Missing", StringComparison.Ordinal);
        var e = Assert.Throws<Tavrin.Engine.Json.ContentFormatException>(() => ShaderAsset.FromJson(broken));
        Assert.Contains("unknown include \"Nope/Missing\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instanced_draws_batch_only_renderers_that_the_probes_light_alike()
    {
        var (_, sphere) = Stage();
        var material = sphere.SharedMaterial!;
        material.EnableInstancing = true;
        AddObject("Second", sphere.Mesh!, material, new Vector3(0.8f, 0, 0));
        // Renders a new frame on each call and lists the instance count of each forward-lit
        // object: 2 for both members of a shared draw, null for an object drawn alone.
        int?[] Instances() => [.. RenderDumped().Cameras.Single().Passes.SelectMany(p => p.Draws).SelectMany(d => d.Objects)
            .Where(o => o.Pass == BuiltinShaders.ForwardLitTag).Select(o => o.Instances)];

        Assert.Equal([2, 2], Instances());

        var warm = ProbeBake.Bake(OrangeSky, [], 0.3f);
        var cold = default(SphericalHarmonicsL2);
        cold.AddAmbientLight(new Color(0.1f, 0.2f, 0.9f));
        // The sphere at x = 0 is 3 from the warm probe and 4 from the cold one; weights 1/9 and
        // 1/16 make it 64 % warm. The one at x = 0.8 is 3.8 and 3.2 away, which makes it about 41
        // % warm. Different light means they cannot share a draw.
        LightmapSettings.LightProbes = new LightProbes([new Vector3(-3, 0, 0), new Vector3(4, 0, 0)], [warm, cold]);
        Assert.Equal([null, null], Instances());

        // A single probe lights both positions alike whatever the distance, so the two spheres
        // batch again.
        LightmapSettings.LightProbes = new LightProbes([Vector3.Zero], [warm]);
        Assert.Equal([2, 2], Instances());
    }

    [Fact]
    public void Cubemap_faces_look_along_GL_cube_directions()
    {
        // Texel (1, 1) is the middle of a 3 × 3 face, so its direction is the axis of that face:
        // faces 0, 2, 3 and 5 look along +X, +Y, -Y and -Z.
        Assert.Equal(Vector3.UnitY, Round(CubemapBake.Direction(2, 1, 1, 3)));
        Assert.Equal(-Vector3.UnitY, Round(CubemapBake.Direction(3, 1, 1, 3)));
        Assert.Equal(Vector3.UnitX, Round(CubemapBake.Direction(0, 1, 1, 3)));
        Assert.Equal(-Vector3.UnitZ, Round(CubemapBake.Direction(5, 1, 1, 3)));
        var strip = CubemapBake.SkyStrip(OrangeSky, 3);
        // Byte offset of the middle texel of face 2. A row spans 6 × 3 = 18 texels; skip one row,
        // then 6 texels for faces 0 and 1, then one column, at four bytes each: (18 + 6 + 1) × 4 =
        // 100.
        var top = ((1 * 18) + 6 + 1) * 4;
        Assert.Equal((byte)255, strip[top]);
        // The sky's top colour has blue 0.1, and 0.1 × 255 = 25.5 lies inside this range; its red
        // of 1 gives the 255 above.
        Assert.InRange(strip[top + 2], 20, 30);
    }

    /// <summary>
    /// Rounds away small floating-point errors, so that the directions can be compared for exact
    /// equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
