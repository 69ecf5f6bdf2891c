/*
 * Generates random binary files in a unique temp folder, builds them into a package and exposes
 * what a benchmark needs to load or read them. The constructor does the disk work and fills two
 * parallel arrays from the manifest. Initialize then starts the asset manager on that output, and
 * Dispose deletes the whole folder, so it comes after the last load.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Tools.PackageBuilder;

namespace Tavrin.Bench;

/// <summary>A package of raw-bytes assets of a few KB each, built with the package builder into a temp folder.</summary>
internal sealed class BenchPackage : IDisposable
{
    public const string Name = "BenchPackage";

    public BenchPackage(int assetCount)
    {
        Root = Path.Combine(Path.GetTempPath(), "tavrin-bench-assets", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "blobs"));
        // The fixed seed repeats the same sizes and contents in each run with the same count, so
        // results stay comparable.
        var random = new Random(1234);
        for (var i = 0; i < assetCount; i++)
        {
            // The upper bound is exclusive, so sizes run from 2,048 to 6,143 bytes.
            var bytes = new byte[random.Next(2 * 1024, 6 * 1024)];
            random.NextBytes(bytes);
            // Zero padding gives index 7 the name 0007.bin, so name order matches numeric order up
            // to 9999.
            File.WriteAllBytes(Path.Combine(content, "blobs", i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".bin"), bytes);
        }

        var definition = new PackageDefinition { name = Name };
        definition.assets.Add(new DefinitionAsset { directory = "blobs", locationPrefix = "blobs/", type = AssetTypes.Bytes });
        var result = PackageWriter.Build(definition, new PackageBuildOptions(content, Path.Combine(Root, "packages")));

        Locations = new string[result.Manifest.entries.Count];
        Files = new string[Locations.Length];
        for (var i = 0; i < Locations.Length; i++)
        {
            var entry = result.Manifest.entries[i];
            Locations[i] = entry.location;
            Files[i] = Path.Combine(result.PackageDirectory, entry.file);
        }
    }

    public string Root { get; }

    public string PackagesRoot => Path.Combine(Root, "packages");

    /// <summary>The asset locations, in manifest order.</summary>
    public string[] Locations { get; }

    /// <summary>The package file behind each location, same order.</summary>
    public string[] Files { get; }

    /// <summary>Starts the manager, creates the package and runs frames until its initialisation is done.</summary>
    public AssetPackage Initialize()
    {
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage(Name);
        var operation = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = PackagesRoot });
        while (!operation.IsDone)
        {
            EngineLoop.RunFrame(1f / 60f);
        }

        // The loop above ends on failure as well as success, so the status decides whether the
        // package is returned.
        if (operation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("bench package failed to initialise: " + operation.Error);
        }

        return package;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
