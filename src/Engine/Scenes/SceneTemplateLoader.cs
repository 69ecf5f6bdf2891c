/*
 * Decode parses and checks the JSON without touching engine objects; Create then wraps the result
 * in a SceneTemplate whose asset fields are loaded only when a copy is instantiated.
 */
using Tavrin.Engine.Assets;

namespace Tavrin.Engine.Scenes;

/// <summary>Loads template entries; assets the template's fields name stay loaded with the template.</summary>
internal sealed class SceneTemplateLoader : IAssetLoader
{
    public static readonly SceneTemplateLoader Instance = new();

    public Type AssetType => typeof(SceneTemplate);

    public object Decode(byte[] data, AssetLoadContext context) => SceneFile.ParseTemplate(data, context.Location);

    public EngineObject Create(object decoded, AssetLoadContext context)
    {
        // Lives as long as the template's resolver, so its copies share one lookup per location
        // and requested type.
        var resolved = new Dictionary<(string, Type), EngineObject?>();
        return new SceneTemplate(context.Location, (SceneFile)decoded, (location, type) =>
        {
            if (!resolved.TryGetValue((location, type), out var asset))
            {
                try
                {
                    asset = context.LoadDependency(location, type);
                }
                catch (PackageException e)
                {
                    ConsoleLog.LogWarning(e.Message);
                }

                // After a PackageException this stores null, so later copies neither retry the
                // load nor repeat the warning; SceneBuilder rejects the null with a
                // FormatException.
                resolved[(location, type)] = asset;
            }

            return asset;
        });
    }
}
