/*
 * Starts the player as a separate process with --package and checks its exit code, its standard
 * error and the folders it leaves behind. Play supplies the headless options and the tests add the
 * package, cache and data paths, all below one temporary root that Dispose removes. The first test
 * builds the demo's content into a cache, then feeds the result of that build back to the player,
 * so its second half depends on its first. The second test hands over folders that must be refused
 * and matches the single line printed for each.
 */
using System.Text.Json.Nodes;
using Tavrin.Tests.HotUpdate;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>
/// <c>--package</c>: the demo played from a content folder (built into the cache directory) and from the package
/// folder that build made, with nothing installed into the data directory; a folder that is neither is refused.
/// </summary>
[OwnProcesses(Long = true)]
public sealed class PackageOptionRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so the tests never share this path. It is only a name
    /// here; the folder appears once a test writes below it, which is why Dispose checks that it
    /// exists.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void A_content_folder_is_built_into_the_cache_and_its_package_folder_plays_as_it_is()
    {
        var content = CopyDemoContent();
        var data = Path.Combine(_root, "data");
        var cache = Path.Combine(_root, "cache");

        var fromContent = Play("--package", content, "--cache-dir", cache, "--data-dir", data);

        Assert.True(fromContent.ExitCode == 0, fromContent.StandardError);
        Assert.Contains("Sorn scene progress 100%", fromContent.StandardError, StringComparison.Ordinal);
        var built = Path.Combine(cache, "package", "DefaultPackage");
        Assert.True(File.Exists(Path.Combine(built, "manifest.json")));
        // Listing a folder that does not exist throws, so this asks for two things: the run
        // created the data directory, and it put nothing in it.
        Assert.Empty(Directory.GetFileSystemEntries(data));

        // The built folder itself, and the folder holding it (what a host's scene path names), play too.
        foreach (var folder in new[] { built, Path.Combine(cache, "package") })
        {
            // A new cache for each pass, because the first cache already holds the built package.
            // Only in an untouched one does a missing "package" folder show that this run built
            // nothing.
            var otherCache = Path.Combine(_root, "cache-" + Guid.NewGuid().ToString("N"));
            var fromPackage = Play("--package", folder, "--cache-dir", otherCache, "--data-dir", data);

            Assert.True(fromPackage.ExitCode == 0, fromPackage.StandardError);
            Assert.Contains("Sorn scene progress 100%", fromPackage.StandardError, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(otherCache, "package")));
            Assert.Empty(Directory.GetFileSystemEntries(data));
        }
    }

    [Fact]
    public void A_folder_that_is_no_package_nor_content_exits_with_2_in_one_line()
    {
        // Four ways to be refused: no known file at all, a path that does not exist, a manifest in
        // a folder with the wrong name, and a content definition that lists a game assembly but no
        // assembly folder.
        var empty = Directory.CreateDirectory(Path.Combine(_root, "empty")).FullName;
        var misnamed = Directory.CreateDirectory(Path.Combine(_root, "Other")).FullName;
        File.WriteAllText(Path.Combine(misnamed, "manifest.json"), "{}");
        var broken = Directory.CreateDirectory(Path.Combine(_root, "broken")).FullName;
        File.WriteAllText(Path.Combine(broken, "package.json"), "{\"name\": \"DefaultPackage\", \"gameAssemblies\": [\"Sorn.Core\"]}");

        foreach (var (folder, says) in new[]
        {
            (empty, "is neither a package folder (manifest.json) nor a content folder (package.json)"),
            (Path.Combine(_root, "missing"), "is neither a package folder"),
            (misnamed, "a package folder must be named DefaultPackage"),
            (broken, "cannot be built: gameAssemblies[0]: game assemblies need an assembly folder"),
        })
        {
            var result = Play("--package", folder, "--cache-dir", Path.Combine(_root, "cache"), "--data-dir", Path.Combine(_root, "data"));

            Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}:\n{result.StandardError}");
            // The whole of standard error must be this one line, so even a harmless extra log line
            // fails the test.
            var line = Assert.Single(result.ErrorLines);
            Assert.StartsWith("tavrin-player: --package '" + folder + "'", line, StringComparison.Ordinal);
            Assert.Contains(says, line, StringComparison.Ordinal);
        }
    }

    private static PlayerProcess.Result Play(params string[] arguments) =>
        PlayerProcess.Run(["--headless", "--frames", "90", .. arguments]);

    // The demo's content, its definition pointing at the demo's built assemblies.
    private string CopyDemoContent()
    {
        var content = Path.Combine(_root, "content");
        // The relative path is kept, so a file at textures/a.png below the demo's content lands at
        // textures/a.png below the copy. File.Copy refuses to overwrite, which holds here because
        // the target folder is new in each test.
        foreach (var file in Directory.GetFiles(DemoFiles.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(DemoFiles.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var definitionPath = Path.Combine(content, "package.json");
        var definition = JsonNode.Parse(File.ReadAllText(definitionPath))!.AsObject();
        // Only the copy's definition is changed; the demo's own package.json stays as it is for
        // other tests.
        definition["assemblyDirectory"] = DemoFiles.Assemblies;
        File.WriteAllText(definitionPath, definition.ToJsonString());
        return content;
    }
}
