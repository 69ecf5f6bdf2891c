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
        var settings = string.IsNullOrWhiteSpace(settingsJson) ? new TextureSettingsFile() : ContentJson.Read<TextureSettingsFile>(settingsJson, Kind);
        var filter = settings.filter is null ? FilterMode.Bilinear : Parse<FilterMode>(settings.filter, name, "filter");
        var wrap = settings.wrap is null ? TextureWrapMode.Repeat : Parse<TextureWrapMode>(settings.wrap, name, "wrap");
        Texture2D tex;
        try
        {
            tex = Texture2D.LoadImage(image, settings.mipmaps);
        }
        catch (InvalidDataException e)
        {
            throw new ContentFormatException("Texture \"" + name + "\": " + e.Message, e);
        }

        tex.Name = name;
        tex.FilterMode = filter;
        tex.WrapMode = wrap;
        return tex;
    }

    private static T Parse<T>(string value, string name, string what)
        where T : struct, Enum
        => Enum.TryParse<T>(value, true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw ContentJson.Invalid(Kind, name, "\"" + what + "\" cannot be \"" + value + "\"");
}
