/*
 * Exercises taking a second build of an open package in place, which happens in two steps.
 * PrepareReload reads a new package folder and lists the locations that differ; ApplyReload swaps
 * them and returns an error text, empty on success. Each test writes build 1 with Build or
 * LightingBuild, starts it through Open and keeps hold of some loaded objects. It then writes a
 * build under another number and looks at those same objects again. Every build number has its own
 * source and output folder below _root, so the old build stays on disk beside the new one.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Assets;

/// <summary>
/// A playing package taking a new build in place: the changed assets keep their objects and get the new
/// version; a build one of whose assets fails swaps nothing.
/// </summary>
public sealed class PackageReloadTests : EngineTest
{
    /// <summary>
    /// Build replaces %SCALE% with its scale argument, so a new scale changes the fragment source
    /// text. The reload test looks for "* 2.0" in that text to see that the new source arrived.
    /// </summary>
    private const string Shader = """
        { "name": "Test/Reload", "properties": [ { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] } ],
          "passes": [ { "tag": "Unlit", "vertex": ["void main() { gl_Position = vec4(inPosition, 1.0); }"],
                        "fragment": ["out vec4 fragColor; uniform vec4 _Color; void main() { fragColor = _Color * %SCALE%; }"] } ] }
        """;

    /// <summary>
    /// Positions are a flat list with three numbers to a vertex. The one triangle uses indices 0 to
    /// 2, so at least nine numbers are needed; twelve give a fourth vertex that no triangle uses
    /// but that shows in Vertices.Length.
    /// </summary>
    private const string Mesh = """{ "name": "Tri", "positions": [%POSITIONS%], "submeshes": [[0, 1, 2]] }""";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each test a
    /// folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    protected override void Dispose(bool disposing)
    {
        // Directory.Delete throws on a missing folder, so a test that ended before writing a build
        // must skip it.
        if (disposing && Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose(disposing);
    }

    [Fact]
    public void Changed_material_shader_texture_and_mesh_keep_their_objects_and_take_the_new_values()
    {
        var package = Open(Build(1, "0.5, 0, 0", "1.0", 4, "0, 0, 0, 1, 0, 0, 0, 1, 0"));
        var material = package.LoadAssetSync<Material>("m.material").GetAsset<Material>()!;
        var mesh = package.LoadAssetSync<Mesh>("tri.mesh").GetAsset<Mesh>()!;
        // These are taken before the reload, because the identity checks below need the references
        // from the old build. Version is a plain value and must be copied now: the material stays
        // the same object, so reading it later would give the new number.
        var shader = material.Shader;
        var texture = (Texture2D)material.MainTexture!;
        var version = material.Version;

        // Each argument differs from build 1 and touches one asset: the colour m.material, the
        // scale m.shader, the size t.png and the positions tri.mesh. Hence the four changed
        // locations expected next.
        var reload = package.PrepareReload(Folder(2, "0, 0.5, 0", "2.0", 8, "0, 0, 0, 2, 0, 0, 0, 2, 0, 1, 1, 0"));
        // Sorted ordinally so that the check does not depend on the order in which the reload
        // lists its changes.
        Assert.Equal(["m.material", "m.shader", "t.png", "tri.mesh"], reload.ChangedLocations.Order(StringComparer.Ordinal));
        Assert.Equal(string.Empty, package.ApplyReload(reload));

        Assert.Same(material, package.LoadAssetSync<Material>("m.material").GetAsset<Material>());
        // The held material is read without being loaded again. The alpha of 1 comes from Build,
        // which appends it to the three colour numbers.
        Assert.Equal(new Vector4(0, 0.5f, 0, 1), material.GetVector("_Color"));
        Assert.True(material.Version > version);
        Assert.Same(shader, material.Shader);
        Assert.Contains("* 2.0", shader.Passes[0].FragmentSource, StringComparison.Ordinal);
        // The full name is needed because the Shader constant of this class hides the engine type
        // of that name in expressions.
        Assert.Same(shader, global::Tavrin.Engine.Rendering.Shader.Find("Test/Reload"));
        Assert.Same(texture, material.MainTexture);
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.Equal(4, mesh.Vertices.Length);
        // After a successful swap the package points at the folder of build 2, whose root is named
        // after its number.
        Assert.Equal(Path.Combine(_root, "2", "DefaultPackage"), package.PackageDirectory);
    }

    [Fact]
    public void A_build_with_one_asset_that_fails_swaps_none_and_the_package_plays_the_old_build()
    {
        var first = Build(1, "0.5, 0, 0", "1.0", 4, "0, 0, 0, 1, 0, 0, 0, 1, 0");
        var package = Open(first);
        var material = package.LoadAssetSync<Material>("m.material").GetAsset<Material>()!;
        var mesh = package.LoadAssetSync<Mesh>("tri.mesh").GetAsset<Mesh>()!;

        // The mesh is good; the material names a texture the new build does not have, which only its creation finds.
        var broken = Build(2, "0, 0.5, 0", "1.0", 4, "0, 0, 0, 2, 0, 0, 0, 2, 0, 1, 1, 0", texture: "gone.png", check: false);
        // The missing texture gets through PrepareReload without an exception and comes back as
        // the text ApplyReload returns.
        var error = package.ApplyReload(package.PrepareReload(Path.Combine(broken, "DefaultPackage")));

        Assert.Contains("gone.png", error, StringComparison.Ordinal);
        Assert.Equal(new Vector4(0.5f, 0, 0, 1), material.GetVector("_Color"));
        // The new build's mesh has twelve position numbers, which is four vertices; a count of
        // three shows that the old mesh is still in place.
        Assert.Equal(3, mesh.Vertices.Length);
        Assert.Equal(Path.Combine(first, "DefaultPackage"), package.PackageDirectory);
        // t.png was not requested directly before the failed reload, so this also asks the package
        // for an asset after the failure.
        Assert.NotNull(package.LoadAssetSync<Texture2D>("t.png").GetAsset<Texture2D>());
    }

    [Fact]
    public void A_build_that_changes_nothing_lists_nothing_and_a_changed_file_that_does_not_decode_is_refused_before_any_swap()
    {
        var package = Open(Build(1, "0.5, 0, 0", "1.0", 4, "0, 0, 0, 1, 0, 0, 0, 1, 0"));

        // Build 2 has the arguments of build 1 but lies in another folder, so an empty list shows
        // that a new location on disk alone does not count as a change.
        Assert.Empty(package.PrepareReload(Folder(2, "0.5, 0, 0", "1.0", 4, "0, 0, 0, 1, 0, 0, 0, 1, 0")).ChangedLocations);
        // The given bytes replace the encoded image under the same file name, so t.png is a
        // changed entry whose content cannot be decoded.
        var notImage = Build(3, "0.5, 0, 0", "1.0", 4, "0, 0, 0, 1, 0, 0, 0, 1, 0", check: false, png: "not an image"u8.ToArray());
        // Here the failure is an exception from PrepareReload, unlike the missing texture above,
        // which ApplyReload reports as text.
        var e = Assert.Throws<PackageException>(() => package.PrepareReload(Path.Combine(notImage, "DefaultPackage")));
        Assert.Contains("t.png", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Changed_cubemap_probes_and_renderer_configuration_keep_their_objects_and_take_the_new_versions()
    {
        var package = Open(LightingBuild(1, 2, 0.25f, "\"ListFeature\""));
        var cube = package.LoadAssetSync<Cubemap>("sky.cubemap").GetAsset<Cubemap>()!;
        var probes = package.LoadAssetSync<LightProbes>("p.lightprobes").GetAsset<LightProbes>()!;
        var renderer = package.LoadAssetSync<RendererConfiguration>("r.renderer").GetAsset<RendererConfiguration>()!;
        var probesVersion = probes.Version;
        var told = 0;
        // The right object adds 1 and any other adds 100, so the total of 1 expected below proves
        // both a single notification and the right argument.
        probes.Reloaded += p => told += ReferenceEquals(p, probes) ? 1 : 100;

        // The features text closes the first feature object and opens a second, because
        // LightingBuild adds the last closing brace. The file then lists DecalRendererFeature,
        // named Decals, followed by ListFeature.
        var reload = package.PrepareReload(Path.Combine(LightingBuild(2, 4, 0.75f, "\"DecalRendererFeature\", \"name\": \"Decals\" }, { \"type\": \"ListFeature\""), "DefaultPackage"));
        // s.scene is listed although this test has not loaded it yet: its root object is named
        // after the size, which went from 2 to 4.
        Assert.Equal(["p.lightprobes", "r.renderer", "s.scene", "sky.cubemap"], reload.ChangedLocations.Order(StringComparer.Ordinal));
        Assert.Equal(string.Empty, package.ApplyReload(reload));

        // The scene the reload read is what its next load builds: the file is not read again.
        File.Delete(Path.Combine(reload.PackageDirectory, reload.Manifest.entries.Single(e => e.location == "s.scene").file));
        var scene = package.LoadSceneAsync("s.scene", LoadSceneMode.Single);
        TestPackage.RunUntil(() => scene.IsDone);
        Assert.Equal("Root 4", scene.Scene!.GetRoot(0).Name);

        Assert.Same(cube, package.LoadAssetSync<Cubemap>("sky.cubemap").GetAsset<Cubemap>());
        Assert.Equal(4, cube.Size);
        // A face of size 4 has 4 × 4 pixels with four values each, so 64 entries.
        Assert.Equal(4 * 4 * 4, cube.Face(5).Length);
        Assert.Same(probes, package.LoadAssetSync<LightProbes>("p.lightprobes").GetAsset<LightProbes>());
        // LightingBuild writes size − 1 probes, so the count goes from 1 to 3, and index 2 below
        // exists only in the new version.
        Assert.Equal(3, probes.Count);
        Assert.Equal(0.75f, probes.GetProbe(2)[0, 0]);
        Assert.True(probes.Version > probesVersion);
        Assert.Equal(1, told);
        Assert.Same(renderer, package.LoadAssetSync<RendererConfiguration>("r.renderer").GetAsset<RendererConfiguration>());
        Assert.Equal(["DecalRendererFeature", "ListFeature"], renderer.Features.Select(f => f.TypeName));
        Assert.Equal(1, renderer.Version);
    }

    /// <summary>
    /// Takes the root that holds the "DefaultPackage" folder, whereas PrepareReload is given that
    /// inner folder itself. Initialisation finishes while frames run, so the package is returned
    /// only after RunUntil has seen it done and its state is Ready.
    /// </summary>
    private AssetPackage Open(string root)
    {
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = root });
        TestPackage.RunUntil(() => init.IsDone);
        Assert.Equal(PackageState.Ready, package.State);
        return package;
    }

    // A package of a cubemap with faces of the size, probes (size − 1 of them) whose first coefficient is the
    // value, and a renderer configuration whose features list starts with the given type text.
    private string LightingBuild(int number, int size, float value, string features)
    {
        var content = Path.Combine(_root, "lighting" + number);
        Directory.CreateDirectory(content);
        // The faces lie side by side in one image: size × FaceCount pixels wide and size pixels
        // high.
        var strip = new Texture2D(size * Cubemap.FaceCount, size).EncodeToPNG();
        File.WriteAllBytes(Path.Combine(content, "sky.png"), strip);
        // Each probe gets 27 copies of the value. The invariant culture keeps the decimal point: a
        // culture with a decimal comma would write 0.25 as "0,25", which JSON reads as two
        // numbers. Size must be at least 1, as Enumerable.Range throws on a negative count.
        var sets = string.Join(", ", Enumerable.Range(0, size - 1).Select(i => "[" + string.Join(", ", Enumerable.Repeat(value.ToString(System.Globalization.CultureInfo.InvariantCulture), 27)) + "]"));
        // Uses the same count as the coefficient sets, so every probe has one position; for size 4
        // these are x = 0, 1 and 2.
        var positions = string.Join(", ", Enumerable.Range(0, size - 1).Select(i => "[" + i + ", 0, 0]"));
        File.WriteAllText(Path.Combine(content, "p.json"), "{ \"positions\": [" + positions + "], \"coefficients\": [" + sets + "] }");
        File.WriteAllText(Path.Combine(content, "s.json"), "{ \"objects\": [ { \"name\": \"Root " + size + "\" } ] }");
        // The text lands right after "type":, so it must start with a quoted type name and leave
        // its last object open for the brace added here.
        File.WriteAllText(Path.Combine(content, "r.json"), "{ \"name\": \"R\", \"features\": [ { \"type\": " + features + " } ] }");
        var definition = new PackageDefinition { name = "DefaultPackage" };
        definition.assets.Add(new DefinitionAsset { location = "sky.cubemap", type = AssetTypes.Cubemap, file = "sky.png" });
        definition.assets.Add(new DefinitionAsset { location = "p.lightprobes", type = AssetTypes.LightProbes, file = "p.json" });
        definition.assets.Add(new DefinitionAsset { location = "s.scene", type = AssetTypes.Scene, file = "s.json" });
        definition.assets.Add(new DefinitionAsset { location = "r.renderer", type = AssetTypes.RendererConfiguration, file = "r.json" });
        var root = Path.Combine(_root, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PackageWriter.Build(definition, new PackageBuildOptions(content, root));
        return root;
    }

    // The package folder of a new build, as the watcher hands it over.
    private string Folder(int number, string color, string scale, int size, string positions)
        => Path.Combine(Build(number, color, scale, size, positions), "DefaultPackage");

    // Builds version <number> of the package into its own root, as the watcher does, and returns that root.
    private string Build(int number, string color, string scale, int size, string positions, string texture = "t.png", bool check = true, byte[]? png = null)
    {
        // The sources lie apart from the output root, which is named by the number alone. Reusing
        // a number within a test would write over the build the package is playing from.
        var content = Path.Combine(_root, "content" + number);
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "m.shader.json"), Shader.Replace("%SCALE%", scale, StringComparison.Ordinal));
        // Color must be exactly three numbers, since the alpha is appended here. The texture
        // argument changes only the name the material refers to; t.png is still written and listed
        // below.
        File.WriteAllText(Path.Combine(content, "m.material.json"),
            "{ \"name\": \"M\", \"shader\": { \"$asset\": \"m.shader\" }, \"colors\": { \"_Color\": [" + color + ", 1] }, \"textures\": { \"_MainTex\": \"" + texture + "\" } }");
        File.WriteAllText(Path.Combine(content, "tri.mesh.json"), Mesh.Replace("%POSITIONS%", positions, StringComparison.Ordinal));
        // When png is given, size has no effect.
        File.WriteAllBytes(Path.Combine(content, "t.png"), png ?? new Texture2D(size, size).EncodeToPNG());
        // The mesh first: a build whose material fails has already built the new mesh, which must not be swapped in.
        var definition = new PackageDefinition { name = "DefaultPackage" };
        definition.assets.Add(new DefinitionAsset { location = "tri.mesh", type = AssetTypes.Mesh, file = "tri.mesh.json" });
        definition.assets.Add(new DefinitionAsset { location = "m.shader", type = AssetTypes.Shader, file = "m.shader.json" });
        definition.assets.Add(new DefinitionAsset { location = "m.material", type = AssetTypes.Material, file = "m.material.json" });
        definition.assets.Add(new DefinitionAsset { location = "t.png", type = AssetTypes.Texture, file = "t.png" });
        var root = Path.Combine(_root, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PackageWriter.Build(definition, new PackageBuildOptions(content, root) { CheckContent = check });
        return root;
    }
}
