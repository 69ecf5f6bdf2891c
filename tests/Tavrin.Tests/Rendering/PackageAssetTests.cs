/*
 * Builds asset packages on disk, loads scenes and materials from them and checks the drawn pixels,
 * the component fields and what stays loaded. Ready turns a list of assets into an initialized
 * default package; the tests then load from it, pump asynchronous loads with TestPackage.RunUntil
 * and render. The JSON constants are shared, and the pixel positions in the tests depend on the
 * geometry in Scene and QuadMesh. Test packages are kept in a list and disposed with the test.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Rendering assets loaded from a package built in the test, drawn through a scene file.</summary>
public sealed class PackageAssetTests(GLFixture gl) : RenderTest(gl)
{
    // A quad facing a camera at the origin looking down +z, from (-1,-1) to (1,1) at z = 3.
    private const string QuadMesh = """
        { "name": "Quad", "positions": [-1,-1,0, 1,-1,0, 1,1,0, -1,1,0], "uvs": [0,0, 1,0, 1,1, 0,1],
          "normals": [0,0,-1, 0,0,-1, 0,0,-1, 0,0,-1], "triangles": [0,1,2, 0,2,3] }
        """;

    /// <summary>
    /// The flat material sets no colour, so the default green here is what the scene test expects
    /// to see. The reload test replaces the exact text "c = _Color;", so changing that statement
    /// means changing the test too.
    /// </summary>
    private const string FlatShader = """
        { "name": "Test/Flat", "properties": [ { "name": "_Color", "type": "Color", "default": [0, 1, 0, 1] } ],
          "passes": [ { "tag": "Unlit", "cull": "Off",
            "vertex": "void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0)); }",
            "fragment": "out vec4 c; uniform vec4 _Color; void main() { c = _Color; }" } ] }
        """;

    /// <summary>
    /// With a 90 degree view, half the height at z = 3 is 3 units, so a 128 by 96 window has 16
    /// pixels per unit there. The textured quad spans x from -2 to -0.4, columns 32 to about 57,
    /// and the flat one 0.4 to 2, columns 70 to 96. The built-in cube sits behind the camera and
    /// stays out of the picture.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Eye", "components": [ { "type": "Tavrin.Engine.Rendering.Camera",
              "fields": { "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0, 1], "fieldOfView": 90, "isMainCamera": true } } ] },
          { "name": "Textured", "position": [-1.2, 0, 3], "scale": [0.8, 0.8, 1], "components": [ { "type": "Tavrin.Engine.Rendering.MeshRenderer",
              "fields": { "mesh": { "$asset": "meshes/quad.mesh" }, "materials": [ { "$asset": "materials/red.material" } ] } } ] },
          { "name": "Flat", "position": [1.2, 0, 3], "scale": [0.8, 0.8, 1], "components": [ { "type": "Tavrin.Engine.Rendering.MeshRenderer",
              "fields": { "mesh": { "$asset": "meshes/quad.mesh" }, "materials": [ { "$asset": "materials/flat.material" } ] } } ] },
          { "name": "Built-in", "position": [0, 0, -5], "components": [ { "type": "Tavrin.Engine.Rendering.MeshRenderer",
              "fields": { "mesh": "Cube", "renderingLayerMask": -1, "color": [0.2, 0.4, 0.6, 1] } } ] },
          { "name": "Lamp", "components": [ { "type": "Tavrin.Engine.Rendering.Light",
              "fields": { "type": "Spot", "color": [1, 0.5, 0], "intensity": 2, "range": 4, "spotAngle": 50 } } ] },
          { "name": "Unknown", "components": [ { "type": "Tavrin.Engine.Rendering.MeshRenderer", "fields": { "mesh": "Teapot" } } ] }
        ] }
        """;

    /// <summary>
    /// Owns the packages built by a test, including the second build of the reload test, until
    /// Dispose.
    /// </summary>
    private readonly List<TestPackage> packages = [];

    protected override void Dispose(bool disposing)
    {
        foreach (var p in packages)
        {
            p.Dispose();
        }

        base.Dispose(disposing);
    }

    [Fact]
    public void A_scene_draws_package_meshes_with_a_textured_material_and_a_material_of_a_package_shader()
    {
        var package = Ready(
            ("textures/red.png", "texture", Png(new Color(1, 0, 0))),
            ("materials/red.material", "material", """{ "name": "Red", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "textures/red.png" } }"""),
            ("shaders/flat.shader", "shader", FlatShader),
            ("materials/flat.material", "material", """{ "name": "Flat", "shader": { "$asset": "shaders/flat.shader" } }"""),
            ("meshes/quad.mesh", "mesh", QuadMesh),
            ("main.scene", "scene", Scene));

        var load = package.LoadSceneAsync("main.scene");
        TestPackage.RunUntil(() => load.IsDone);
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Pipeline.RenderFrame();
        var pixels = ReadWindow();

        // Column 45 lies in the textured quad and 83 in the flat one. (64, 5) is in the gap
        // between them and shows the black background.
        Assert.Equal(new Color(1, 0, 0, 1), PixelAt(pixels, 45, 48));
        Assert.Equal(new Color(0, 1, 0, 1), PixelAt(pixels, 83, 48));
        Assert.Equal(new Color(0, 0, 0, 1), PixelAt(pixels, 64, 5));

        var textured = SceneObject.Find("Textured")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Quad", "textures/red.png"), (textured.Mesh!.Name, textured.SharedMaterial!.MainTexture!.Name));
        Assert.Same(BuiltinMeshes.Find("Cube"), SceneObject.Find("Built-in")!.GetComponent<MeshRenderer>()!.Mesh);
        var builtin = SceneObject.Find("Built-in")!.GetComponent<MeshRenderer>()!;
        // The scene gives the mask as -1, whose 32 bits are all set, so it must arrive as
        // uint.MaxValue.
        Assert.Equal((uint.MaxValue, new Color(0.2f, 0.4f, 0.6f)), (builtin.RenderingLayerMask, builtin.Color));
        Assert.Equal(Color.White, textured.Color);
        var lamp = SceneObject.Find("Lamp")!.GetComponent<Light>()!;
        Assert.Equal((LightType.Spot, new Color(1, 0.5f, 0), 2f, 4f, 50f), (lamp.Type, lamp.Color, lamp.Intensity, lamp.Range, lamp.SpotAngle));
        // An unknown built-in name costs only that field: the scene load has succeeded, the
        // renderer exists without a mesh and a warning names the missing one.
        Assert.Null(SceneObject.Find("Unknown")!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("no built-in Mesh named 'Teapot'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reload_between_frames_draws_the_new_shader_mesh_and_texture_with_its_settings_in_the_next_frame()
    {
        var assets = new (string Location, string Type, object Content)[]
        {
            ("textures/red.png", "texture", Png(new Color(1, 0, 0))),
            ("materials/red.material", "material", """{ "name": "Red", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "textures/red.png" } }"""),
            ("shaders/flat.shader", "shader", FlatShader),
            ("materials/flat.material", "material", """{ "name": "Flat", "shader": { "$asset": "shaders/flat.shader" } }"""),
            ("meshes/quad.mesh", "mesh", QuadMesh),
            ("main.scene", "scene", Scene),
        };
        var package = Ready(assets);
        var load = package.LoadSceneAsync("main.scene");
        TestPackage.RunUntil(() => load.IsDone);
        Pipeline.RenderFrame();
        var before = ReadWindow();
        // Column 34 is close to the left edge of the full-size quad, which starts at 32, so it
        // will tell whether the mesh shrinks after the reload.
        Assert.Equal((new Color(1, 0, 0, 1), new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)), (PixelAt(before, 45, 48), PixelAt(before, 34, 48), PixelAt(before, 83, 48)));
        var texture = SceneObject.Find("Textured")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);

        // The next build: a blue texture sampled with point filtering, a shader that draws magenta, a quad half the size.
        assets[0] = ("textures/red.png", "texture", Png(new Color(0, 0, 1)));
        assets[2] = ("shaders/flat.shader", "shader", FlatShader.Replace("c = _Color;", "c = vec4(1.0, 0.0, 1.0, 1.0);", StringComparison.Ordinal));
        assets[4] = ("meshes/quad.mesh", "mesh", QuadMesh.Replace("[-1,-1,0, 1,-1,0, 1,1,0, -1,1,0]", "[-0.5,-0.5,0, 0.5,-0.5,0, 0.5,0.5,0, -0.5,0.5,0]", StringComparison.Ordinal));
        // Built directly, not through Ready, because the reload needs new files for the existing
        // package and not another package. The texture is entry 0, so its bytes go to f0.dat, over
        // the empty placeholder that stands in for non-string content.
        var next = new TestPackage(
            editContent: dir => File.WriteAllBytes(Path.Combine(dir, "f0.dat"), (byte[])assets[0].Content),
            settings: ("textures/red.png", """{ "filter": "Point" }"""),
            assets: [.. assets.Select(a => (a.Location, a.Type, a.Content as string ?? string.Empty))]);
        packages.Add(next);
        var reload = package.PrepareReload(next.PackageDirectory);
        // The materials and the scene have the same content in both builds, so they must not be
        // listed. Sorting makes the check independent of the order reported.
        Assert.Equal(["meshes/quad.mesh", "shaders/flat.shader", "textures/red.png"], reload.ChangedLocations.Order(StringComparer.Ordinal));
        Assert.Equal(string.Empty, package.ApplyReload(reload));
        Pipeline.RenderFrame();
        var after = ReadWindow();

        // The halved quad spans x from -1.6 to -0.8, columns 38 to 51: column 45 is still covered
        // and now blue, while 34 has become background.
        Assert.Equal((new Color(0, 0, 1, 1), new Color(0, 0, 0, 1), new Color(1, 0, 1, 1)), (PixelAt(after, 45, 48), PixelAt(after, 34, 48), PixelAt(after, 83, 48)));
        // The reload refills the existing texture object, so references taken before it, such as
        // this one and the material's, remain valid.
        Assert.Same(texture, SceneObject.Find("Textured")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
    }

    [Fact]
    public void Releasing_a_material_unloads_its_texture_with_it_and_frees_the_texture_on_the_device()
    {
        var package = Ready(
            ("textures/red.png", "texture", Png(new Color(1, 0, 0))),
            ("materials/red.material", "material", """{ "name": "Red", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "textures/red.png" } }"""));
        var load = package.LoadAssetAsync<Material>("materials/red.material");
        TestPackage.RunUntil(() => load.IsDone);
        var texture = load.GetAsset<Material>()!.MainTexture!;
        // A non-zero handle shows that the texture exists on the device before the release.
        Assert.NotEqual(0u, texture.GetTextureHandle(Device));
        // Only the material was requested; the second asset is the texture it refers to, and the
        // single Release below must drop both.
        Assert.Equal(2, package.LoadedAssetCount);

        load.Release();

        Assert.Equal(0, package.LoadedAssetCount);
        Assert.True(texture.IsDisposed);
    }

    /// <summary>
    /// Each row holds a label, the material JSON and a text the error must contain. In the last row
    /// the texture is found in the package but its bytes cannot be decoded.
    /// </summary>
    public static TheoryData<string, string, string> BrokenMaterials => new()
    {
        { "missing texture", """{ "name": "M", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "textures/none.png" } }""", "textures/none.png" },
        { "missing shader asset", """{ "name": "M", "shader": { "$asset": "shaders/none.shader" } }""", "shaders/none.shader" },
        { "unknown shader name", """{ "name": "M", "shader": "No/Such" }""", "No/Such" },
        { "texture that is no image", """{ "name": "M", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "textures/junk.png" } }""", "Not a readable image" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaterials))]
    public void A_material_whose_parts_do_not_load_fails_with_the_reason_and_leaves_nothing_loaded(string what, string json, string reason)
    {
        Assert.NotEmpty(what);
        var package = Ready(("materials/m.material", "material", json), ("textures/junk.png", "texture", "not a png"u8.ToArray()));

        var load = package.LoadAssetSync<Material>("materials/m.material");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(reason, load.LastError, StringComparison.Ordinal);
        // A failed load is released like a successful one before the count is checked.
        load.Release();
        Assert.Equal(0, package.LoadedAssetCount);
    }

    /// <summary>
    /// Content may be a string or a byte array. Strings go to the builder as they are; a byte array
    /// is passed as empty text and then written over file "f" + index, so the order of the assets
    /// decides the file names. The package is created, made the default and initialized, and a
    /// failure there stops the test.
    /// </summary>
    private AssetPackage Ready(params (string Location, string Type, object Content)[] assets)
    {
        // Binary files go in after the text placeholders are written, under the builder's file names.
        var files = new TestPackage(
            editContent: dir =>
            {
                for (var i = 0; i < assets.Length; i++)
                {
                    if (assets[i].Content is byte[] bytes)
                    {
                        File.WriteAllBytes(Path.Combine(dir, "f" + i + ".dat"), bytes);
                    }
                }
            },
            assets: [.. assets.Select(a => (a.Location, a.Type, a.Content as string ?? string.Empty))]);
        packages.Add(files);
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        AssetManager.SetDefaultPackage(package);
        Assert.Equal(OperationStatus.Succeeded, files.Initialize(package).Status);
        return package;
    }

    /// <summary>
    /// A single colour over all 16 texels gives the same result under point and bilinear filtering,
    /// which lets the tests compare pixels exactly.
    /// </summary>
    private static byte[] Png(Color color)
    {
        var texture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        return texture.EncodeToPNG();
    }
}
