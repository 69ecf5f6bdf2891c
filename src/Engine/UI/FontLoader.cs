using Tavrin.Engine.Assets;

namespace Tavrin.Engine.UI;

/// <summary>
/// Package assets of type "font": a TrueType file, read as a <see cref="Font"/>, with the fallback fonts
/// its settings name loaded as its dependencies.
/// </summary>
internal sealed class FontLoader : IAssetLoader
{
    public static readonly FontLoader Instance = new();

    // Fonts whose fallbacks are loading (main thread): a fallback among them would wait on itself.
    private static readonly List<string> Creating = [];

    public Type AssetType => typeof(Font);

    public object Decode(byte[] data, AssetLoadContext context) => data;

    public EngineObject Create(object decoded, AssetLoadContext context)
    {
        var locations = FontAsset.ReadFallbacks(context.Settings?.GetRawText(), context.Location);
        var font = Font.FromBytes((byte[])decoded, context.Location);
        if (locations.Count == 0)
        {
            return font;
        }

        Creating.Add(context.Location);
        try
        {
            var fallbacks = new Font[locations.Count];
            for (var i = 0; i < fallbacks.Length; i++)
            {
                if (Creating.Contains(locations[i]))
                {
                    throw new PackageException("font '" + context.Location + "' falls back on '" + locations[i] + "', which falls back on it");
                }

                fallbacks[i] = context.LoadDependency<Font>(locations[i]);
            }

            font.SetFallbacks(fallbacks);
            return font;
        }
        catch
        {
            font.Dispose();
            throw;
        }
        finally
        {
            Creating.Remove(context.Location);
        }
    }
}
