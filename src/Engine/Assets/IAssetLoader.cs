namespace Tavrin.Engine.Assets;

/// <summary>
/// Turns the verified bytes of one manifest type into an asset, in two halves: <see cref="Decode"/>
/// runs on a worker thread for asynchronous loads and must not touch engine objects;
/// <see cref="Create"/> runs on the main thread and may (GL objects, scene objects, dependencies).
/// </summary>
public interface IAssetLoader
{
    /// <summary>The asset type this loader produces; a load asking for an unrelated type fails.</summary>
    Type AssetType { get; }

    /// <summary>Parses the file; any thread. The result is handed to <see cref="Create"/>.</summary>
    object Decode(byte[] data, AssetLoadContext context);

    /// <summary>Builds the asset from what <see cref="Decode"/> returned; main thread.</summary>
    EngineObject Create(object decoded, AssetLoadContext context);
}
