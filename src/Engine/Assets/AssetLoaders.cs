using Tavrin.Engine.Scenes;

namespace Tavrin.Engine.Assets;

/// <summary>
/// The loaders by manifest type name. The engine registers raw bytes, text and templates; other
/// subsystems (rendering) register theirs at start-up. Main thread.
/// </summary>
public static class AssetLoaders
{
    private static readonly Dictionary<string, IAssetLoader> Loaders = new(StringComparer.Ordinal);

    static AssetLoaders() => RegisterBuiltIns();

    /// <summary>Registers (or replaces) the loader of <paramref name="typeName"/>.</summary>
    public static void Register(string typeName, IAssetLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(loader);
        lock (Loaders)
        {
            Loaders[typeName] = loader;
        }
    }

    public static bool TryGet(string typeName, out IAssetLoader loader)
    {
        lock (Loaders)
        {
            return Loaders.TryGetValue(typeName, out loader!);
        }
    }

    private static void RegisterBuiltIns()
    {
        Register(AssetTypes.Bytes, TextAssetLoader.Instance);
        Register(AssetTypes.Text, TextAssetLoader.Instance);
        Register(AssetTypes.Template, SceneTemplateLoader.Instance);
    }
}
