/*
 * Checks how a font entry's "fallbacks" setting is treated when a package is built and when its
 * font is loaded. The first test loads the demo content found beside the test binaries and follows
 * the font to its subset. The second writes a content folder for each bad setting, expects the
 * checked build to refuse it, then builds the same definition unchecked and expects the load to
 * fail. Both go through AssetManager in one order: initialise, create the package, run until its
 * initialisation is done, then load.
 */
using System.Text.RegularExpressions;
using Tavrin.Engine.Assets;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Assets;

/// <summary>The fallback fonts a package font's settings name, as the builder checks them and the loaded font has them.</summary>
[Collection(GLCollection.Name)]
public sealed class FontSettingsTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder name; the folder
    /// itself appears when the second test writes its content.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    protected override void Dispose(bool disposing)
    {
        // The demo test creates no folder, and Directory.Delete throws on a missing one.
        if (disposing && Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose(disposing);
    }

    [Fact]
    public void The_demo_package_font_falls_back_on_its_subset_which_stays_loaded_with_it()
    {
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        TestPackage.RunUntil(() => init.IsDone);

        var handle = package.LoadAssetSync<Font>("fonts/DejaVuSans.ttf");
        var font = handle.GetAsset<Font>() ?? throw new InvalidOperationException(handle.LastError);
        var fallback = Assert.Single(font.Fallbacks);
        Assert.Equal("fonts/DroidSansFallback-subset.ttf", fallback.Name);
        // The shift gives 1 for keys from 65536 to 131071, so this character's key must lie in
        // that range and not below it.
        Assert.Equal(1, font.GlyphKey('【') >> 16);
        Assert.Contains("fonts/DroidSansFallback.LICENSE.txt", package.Manifest!.entries.Select(e => e.location));
        handle.Release();

        // Every text of the demo's UI, the console's among them, names this font.
        var ui = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "demo", "content", "templates", "ui.template.json"));
        var fonts = Regex.Matches(ui, "\"font\":\\s*\\{\\s*\"\\$asset\":\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        // A text without a font, or with one written in another form, leaves fewer matches than
        // texts and fails here.
        Assert.Equal(Regex.Count(ui, "Tavrin.Engine.UI.UiText"), fonts.Count);
        Assert.All(fonts, f => Assert.Equal("fonts/DejaVuSans.ttf", f));
    }

    /// <summary>
    /// Each row gives the settings of a.ttf and a part of the expected problem. The third closes a
    /// loop, a.ttf to b.ttf and back, because the test's b.ttf names a.ttf in every row.
    /// </summary>
    public static TheoryData<string, string> BadFallbacks => new()
    {
        { """{ "fallbacks": [ "fonts/none.ttf" ] }""", "the fallback font \"fonts/none.ttf\" names nothing in the package" },
        { """{ "fallbacks": [ "notes.txt" ] }""", "the fallback font \"notes.txt\" is a text, not a font" },
        { """{ "fallbacks": [ "fonts/b.ttf" ] }""", "a.ttf: its fallback fonts lead back to it" },
    };

    [Theory]
    [MemberData(nameof(BadFallbacks))]
    public void A_fallback_that_is_no_font_of_the_package_or_leads_back_is_refused_by_the_build_and_a_loop_fails_the_load(string settings, string error)
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        File.Copy(FontFallbackTests.FontFile("DejaVuSans.ttf"), Path.Combine(content, "fonts", "a.ttf"));
        File.Copy(FontFallbackTests.FontFile("DroidSansFallback-subset.ttf"), Path.Combine(content, "fonts", "b.ttf"));
        File.WriteAllText(Path.Combine(content, "notes.txt"), "notes");
        File.WriteAllText(Path.Combine(content, "package.json"), $$"""
            { "name": "DefaultPackage", "assets": [
              { "location": "fonts/a.ttf", "type": "font", "file": "fonts/a.ttf", "settings": {{settings}} },
              { "location": "fonts/b.ttf", "type": "font", "file": "fonts/b.ttf", "settings": { "fallbacks": [ "fonts/a.ttf" ] } },
              { "location": "notes.txt", "type": "text", "file": "notes.txt" } ] }
            """);
        var definition = PackageWriter.ReadDefinition(Path.Combine(content, "package.json"));
        var packages = Path.Combine(_root, "packages");
        var thrown = Assert.Throws<PackageCheckException>(() => PackageWriter.Build(definition, new PackageBuildOptions(content, packages)));
        // File and reason are joined so that an expected text can span both: the third row's
        // starts with the end of the file path and goes on into the reason.
        Assert.Contains(thrown.Problems, p => (p.File + ": " + p.Reason).Contains(error, StringComparison.Ordinal));

        // Built unchecked, the package loads neither font of a loop, with an error and without waiting on itself.
        PackageWriter.Build(definition, new PackageBuildOptions(content, packages) { CheckContent = false });
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = packages });
        TestPackage.RunUntil(() => init.IsDone);
        var handle = package.LoadAssetSync<Font>("fonts/a.ttf");
        // This holds for all three rows: a fallback that is missing, or is a text, fails the whole
        // font instead of being left out.
        Assert.Null(handle.GetAsset<Font>());
        Assert.Contains("fonts/a.ttf", handle.LastError, StringComparison.Ordinal);
        handle.Release();
    }
}
