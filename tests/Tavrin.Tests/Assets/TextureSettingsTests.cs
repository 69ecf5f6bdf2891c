/*
 * Follows texture import settings from a package.json through ReadDefinition and
 * PackageWriter.Build to the textures a running package loads. Three entries cover no settings, a
 * full set, and a partial set given to a whole directory.
 */
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Assets;

/// <summary>The import settings a package definition gives its textures, as the loaded textures have them.</summary>
public sealed class TextureSettingsTests : EngineTest
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    protected override void Dispose(bool disposing)
    {
        // Directory.Delete throws if the folder is missing, as it is when a test stops before
        // creating it.
        if (disposing && Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose(disposing);
    }

    [Fact]
    public void A_package_texture_is_created_with_the_filter_wrap_and_mipmaps_of_its_entry_and_the_defaults_without_them()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "tiles"));
        // The same image goes into every file, so differences between the loaded textures can only
        // come from their entries.
        var png = new Texture2D(4, 4).EncodeToPNG();
        foreach (var file in new[] { "plain.png", "set.png", "tiles/a.png" })
        {
            File.WriteAllBytes(Path.Combine(content, file), png);
        }

        // The directory entry names no files: a.png is found in tiles and its location is the
        // prefix plus the file name, "tiles/a.png". Its "mirror" is in lower case on purpose,
        // since the last check expects it to be read as Mirror.
        File.WriteAllText(Path.Combine(content, "package.json"), """
            { "name": "DefaultPackage", "assets": [
              { "location": "plain.png", "type": "texture", "file": "plain.png" },
              { "location": "set.png", "type": "texture", "file": "set.png", "settings": { "filter": "Point", "wrap": "Clamp", "mipmaps": true } },
              { "directory": "tiles", "locationPrefix": "tiles/", "type": "texture", "settings": { "wrap": "mirror" } } ] }
            """);
        PackageWriter.Build(PackageWriter.ReadDefinition(Path.Combine(content, "package.json")), new PackageBuildOptions(content, Path.Combine(_root, "packages")));
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = Path.Combine(_root, "packages") });
        TestPackage.RunUntil(() => init.IsDone);

        (FilterMode, TextureWrapMode, bool) Loaded(string location)
        {
            var handle = package.LoadAssetSync<Texture2D>(location);
            // A failed load gives a null asset; throwing with the handle's LastError puts the
            // cause in the test output.
            var texture = handle.GetAsset<Texture2D>() ?? throw new InvalidOperationException(handle.LastError);
            return (texture.FilterMode, texture.WrapMode, texture.MipChain);
        }

        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Repeat, false), Loaded("plain.png"));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp, true), Loaded("set.png"));
        // Only wrap was given, so filter and mipmaps must fall back to the same defaults as
        // plain.png.
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Mirror, false), Loaded("tiles/a.png"));
    }
}
