/*
 * Passes a file's bytes through undecoded, then wraps that same array in an asset.
 */
namespace Tavrin.Engine.Assets;

/// <summary>Loads raw-bytes and text entries as <see cref="TextAsset"/>.</summary>
internal sealed class TextAssetLoader : IAssetLoader
{
    public static readonly TextAssetLoader Instance = new();

    public Type AssetType => typeof(TextAsset);

    public object Decode(byte[] data, AssetLoadContext context) => data;

    /// <summary>
    /// The cast relies on Decode's result; UTF-8 decoding waits until Text is read.
    /// </summary>
    public EngineObject Create(object decoded, AssetLoadContext context) => new TextAsset(context.Location, (byte[])decoded);
}
