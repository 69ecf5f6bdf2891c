using System.Text;
using System.Text.Json;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Tools.PackageBuilder;

namespace Tavrin.Tests.Assets;

/// <summary>
/// Builds a small package with the package builder into a fresh temporary root, without the builder's
/// content checks: tests give it content that fails at run time on purpose.
/// </summary>
public sealed class TestPackage : IDisposable
{
    public TestPackage(string name = "DefaultPackage", Action<string>? editContent = null, (string Location, string Json)? settings = null, params (string Location, string Type, string Text)[] assets)
    {
        Root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "src");
        var definition = new PackageDefinition { name = name };
        var i = 0;
        foreach (var (location, type, text) in assets)
        {
            var file = "f" + i++ + ".dat";
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, file), text, new UTF8Encoding(false));
            definition.assets.Add(new DefinitionAsset
            {
                location = location,
                type = type,
                file = file,
                settings = settings is { } given && given.Location == location ? JsonDocument.Parse(given.Json).RootElement.Clone() : null,
            });
        }

        Directory.CreateDirectory(content);
        editContent?.Invoke(content);
        PackageWriter.Build(definition, new PackageBuildOptions(content, Path.Combine(Root, "packages")) { CheckContent = false });
        PackageDirectory = Path.Combine(Root, "packages", name);
    }

    public string Root { get; }

    /// <summary>The built-in root the package lives under.</summary>
    public string PackagesRoot => Path.Combine(Root, "packages");

    public string PackageDirectory { get; }

    public string FileOf(string location)
        => Path.Combine(PackageDirectory, PackageFiles.ReadManifest(PackageDirectory).entries.Single(e => e.location == location).file);

    public string ManifestPath => Path.Combine(PackageDirectory, PackageManifest.FileName);

    /// <summary>Initialises <paramref name="package"/> from this root through the archive scheme and runs frames until done.</summary>
    public InitializationOperation Initialize(AssetPackage package)
    {
        var operation = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = "jar:file://" + PackagesRoot });
        RunUntil(() => operation.IsDone);
        return operation;
    }

    public static void RunUntil(Func<bool> condition, int maxFrames = 500)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            EngineLoop.RunFrame(1f / 60f);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        if (!condition())
        {
            throw new TimeoutException("condition not met within " + maxFrames + " frames");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a temp folder left behind harms nothing.
        }
    }
}
