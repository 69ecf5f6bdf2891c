using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Texture assets: PNG or JPEG bytes, with optional import settings as JSON
/// (<c>{ "filter": "Bilinear", "wrap": "Clamp", "mipmaps": true }</c>).
/// </summary>
public static class TextureAsset
{
    private const string Kind = "texture settings";

    public static Texture2D FromBytes(byte[] image, string name, string? settingsJson = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var settings = ReadSettings(settingsJson, name);
        (int Width, int Height, byte[] Texels) decoded;
        try
        {
            decoded = Texture2D.DecodeImage(image);
        }
        catch (InvalidDataException e)
        {
            throw new ContentFormatException("Texture \"" + name + "\": " + e.Message, e);
        }

        return Create(decoded.Width, decoded.Height, decoded.Texels, name, settings);
    }

    /// <summary>Reads import settings; none (null or blank) gives <see cref="TextureImport.Default"/>. Any thread.</summary>
    /// <exception cref="ContentFormatException">The settings are not JSON of that shape, or name an unknown filter or wrap mode.</exception>
    public static TextureImport ReadSettings(string? settingsJson, string name)
    {
        if (string.IsNullOrWhiteSpace(settingsJson))
        {
            return TextureImport.Default;
        }

        var settings = ContentJson.Read<TextureSettingsFile>(settingsJson, Kind);
        return new TextureImport(
            settings.filter is null ? TextureImport.Default.Filter : Parse<FilterMode>(settings.filter, name, "filter"),
            settings.wrap is null ? TextureImport.Default.Wrap : Parse<TextureWrapMode>(settings.wrap, name, "wrap"),
            settings.mipmaps);
    }

    /// <summary>A texture of decoded RGBA32 texels (bottom row first) with the given settings. Main thread.</summary>
    public static Texture2D Create(int width, int height, ReadOnlySpan<byte> texels, string name, TextureImport settings)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, settings.Mipmaps)
        {
            Name = name,
            FilterMode = settings.Filter,
            WrapMode = settings.Wrap,
        };
        texture.LoadRawTextureData(texels);
        return texture;
    }

    private static T Parse<T>(string value, string name, string what)
        where T : struct, Enum
        => Enum.TryParse<T>(value, true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw ContentJson.Invalid(Kind, name, "\"" + what + "\" cannot be \"" + value + "\"");
}
