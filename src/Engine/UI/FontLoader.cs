using Tavrin.Engine.Assets;

namespace Tavrin.Engine.UI;

/// <summary>Package assets of type "font": a TrueType file, read as a <see cref="Font"/>.</summary>
internal sealed class FontLoader : IAssetLoader
{
    public static readonly FontLoader Instance = new();

    public Type AssetType => typeof(Font);

    public object Decode(byte[] data, AssetLoadContext context) => data;

    public EngineObject Create(object decoded, AssetLoadContext context) => Font.FromBytes((byte[])decoded, context.Location);
}
