using Tavrin.Engine.Assets;
using Tavrin.Player;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Assets;

public sealed class PackageBuilderTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public PackageBuilderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "sub"));
        File.WriteAllText(Path.Combine(_root, "content", "a.txt"), "a");
        File.WriteAllText(Path.Combine(_root, "content", "sub", "s.json"), "{\"objects\":[]}");
        File.WriteAllText(Path.Combine(_root, "content", "bad.json"), "{");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    PackageBuildResult Build(PackageDefinition definition, long time = 1000)
        => PackageWriter.Build(definition, new PackageBuildOptions(Path.Combine(_root, "content"), Path.Combine(_root, "out"))
        {
            BuildTime = DateTimeOffset.FromUnixTimeMilliseconds(time),
        });

    static PackageDefinition Definition(params DefinitionAsset[] assets) => new() { name = "P", assets = [.. assets] };

    static DefinitionAsset Entry(string location, string type, string file) => new() { location = location, type = type, file = file };

    [Fact]
    public void Builds_a_verifiable_package_with_folders_and_platform_metadata()
    {
        var definition = Definition(Entry("a", "text", "a.txt"), new DefinitionAsset { directory = "sub", type = "scene", locationPrefix = "scenes/" });
        definition.metadataAssemblies.Add(new MetadataAssembly { name = "UnityEngine.CoreModule", image = "Tavrin.Engine" });
        var progress = new List<PackageBuildProgress>();

        var result = PackageWriter.Build(definition, new PackageBuildOptions(Path.Combine(_root, "content"), Path.Combine(_root, "out")), new Progress(progress));

        Assert.Equal(["a", "scenes/s.json", "UnityEngine.CoreModule.dll"], result.Manifest.entries.Select(e => e.location));
        Assert.Equal([1, 2, 3], progress.Select(p => p.Done));
        Assert.Empty(PackageVerifier.Verify(result.PackageDirectory));
        File.AppendAllText(Path.Combine(result.PackageDirectory, "content", "a.txt"), "!");
        Assert.Contains("file size differs", Assert.Single(PackageVerifier.Verify(result.PackageDirectory)), StringComparison.Ordinal);
    }

    public static TheoryData<PackageDefinition, string> BadDefinitions => new()
    {
        { new PackageDefinition { name = "" }, "needs a name" },
        { Definition(Entry("a", "sound", "a.txt")), "unknown asset type 'sound'" },
        { Definition(Entry("a", "text", "a.txt"), Entry("a", "text", "a.txt")), "location 'a' is given twice" },
        { Definition(Entry("a", "text", "none.txt")), "file not found" },
        { Definition(Entry("a", "text", "../x.txt")), "reaches outside the content folder" },
        { Definition(new DefinitionAsset { type = "text" }), "give either \"file\" or \"directory\"" },
        { Definition(Entry("s", "scene", "bad.json")), "is not valid JSON" },
        { new PackageDefinition { name = "P", metadataAssemblies = [new MetadataAssembly { name = "No.Such.Thing" }] }, "the platform has no assembly named 'No.Such.Thing'" },
        { new PackageDefinition { name = "P", gameAssemblies = ["Sorn.Core", "Sorn.Game"] }, "game assemblies need an assembly folder: pass --assemblies FOLDER, a folder holding Sorn.Core.dll, Sorn.Game.dll (" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void A_bad_definition_is_refused_and_the_previous_package_stays(PackageDefinition definition, string error)
    {
        var previous = Build(Definition(Entry("a", "text", "a.txt")));

        var thrown = Assert.Throws<PackageDefinitionException>(() => Build(definition));

        Assert.Contains(error, thrown.Message, StringComparison.Ordinal);
        Assert.Empty(PackageVerifier.Verify(previous.PackageDirectory));
    }

    [Fact]
    public void The_player_installs_the_bundled_package_when_missing_or_older()
    {
        var bundledRoot = Path.Combine(_root, "bundled");
        var data = Path.Combine(_root, "data");
        PackageWriter.Build(new PackageDefinition { name = "DefaultPackage", assets = [Entry("a", "text", "a.txt")] },
            new PackageBuildOptions(Path.Combine(_root, "content"), bundledRoot) { BuildTime = DateTimeOffset.FromUnixTimeMilliseconds(2000) });

        Assert.True(PackageInstall.EnsureInstalled(data, bundledRoot));
        Assert.False(PackageInstall.EnsureInstalled(data, bundledRoot));

        var installed = Path.Combine(data, "DefaultPackage", PackageManifest.FileName);
        File.WriteAllText(installed, File.ReadAllText(installed).Replace("2000", "1000", StringComparison.Ordinal));
        Assert.True(PackageInstall.EnsureInstalled(data, bundledRoot));
        Assert.Equal(2000, PackageFiles.ReadManifest(Path.Combine(data, "DefaultPackage")).buildTime);
        Assert.False(PackageInstall.EnsureInstalled(data, Path.Combine(_root, "nothing-bundled")));
    }

    sealed class Progress(List<PackageBuildProgress> seen) : IProgress<PackageBuildProgress>
    {
        public void Report(PackageBuildProgress value) => seen.Add(value);
    }
}
