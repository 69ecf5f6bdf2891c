using System.Text.Json;

namespace Tavrin.Engine.Assets;

/// <summary>What a loader knows about the asset it loads, and its way to other assets of the package.</summary>
public sealed class AssetLoadContext
{
    private readonly List<AssetHandle> dependencies = [];

    internal AssetLoadContext(AssetPackage package, ManifestEntry entry)
    {
        Package = package;
        Location = entry.location;
        TypeName = entry.type;
        Settings = entry.settings;
    }

    public AssetPackage Package { get; }

    public string Location { get; }

    /// <summary>The manifest type name of the asset.</summary>
    public string TypeName { get; }

    /// <summary>The import settings the manifest gives the asset, if any.</summary>
    public JsonElement? Settings { get; }

    internal List<AssetHandle> Dependencies => dependencies;

    /// <summary>
    /// Loads another asset of the package, blocking, and keeps it loaded as long as this asset is
    /// loaded. Main thread only (from <see cref="IAssetLoader.Create"/>).
    /// </summary>
    /// <exception cref="PackageException">The dependency did not load.</exception>
    public T LoadDependency<T>(string location)
        where T : EngineObject
        => (T)LoadDependency(location, typeof(T));

    /// <inheritdoc cref="LoadDependency{T}(string)"/>
    public EngineObject LoadDependency(string location, Type type)
    {
        var handle = Package.LoadAssetSync(location, type);
        if (handle.Asset is not { } asset)
        {
            var error = handle.LastError;
            handle.Release();
            throw new PackageException("asset '" + Location + "' needs '" + location + "': " + error);
        }

        dependencies.Add(handle);
        return asset;
    }
}
