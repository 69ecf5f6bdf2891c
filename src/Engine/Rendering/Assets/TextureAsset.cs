using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Texture assets: PNG or JPEG bytes, with optional import settings as JSON
/// (<c>{ "filter": "Bilinear", "wrap": "Clamp", "mipmaps": true }</c>).
/// </summary>
public static class TextureAsset
{
    public static Texture2D FromBytes(byte[] image, string name, string? settingsJson = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var filter = FilterMode.Bilinear;
        var wrap = TextureWrapMode.Repeat;
        var mipmaps = false;
        if (!string.IsNullOrWhiteSpace(settingsJson))
        {
            using var doc = ShaderAsset.Parse(settingsJson, "texture settings");
            var root = doc.RootElement;
            try
            {
                if (root.TryGetProperty("filter", out var f))
                {
                    filter = Enum.Parse<FilterMode>(f.GetString()!, true);
                }

                if (root.TryGetProperty("wrap", out var w))
                {
                    wrap = Enum.Parse<TextureWrapMode>(w.GetString()!, true);
                }

                if (root.TryGetProperty("mipmaps", out var m))
                {
                    mipmaps = m.GetBoolean();
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                throw new InvalidDataException($"Texture settings of \"{name}\" are invalid: {e.Message}", e);
            }
        }

        Texture2D tex;
        try
        {
            tex = Texture2D.LoadImage(image, mipmaps);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Texture \"{name}\": {e.Message}", e);
        }

        tex.Name = name;
        tex.FilterMode = filter;
        tex.WrapMode = wrap;
        return tex;
    }
}
