namespace Tavrin.Engine.Rendering.Assets;

/// <summary>Import settings stored beside a texture image.</summary>
public sealed class TextureSettingsFile
{
    public string? filter;
    public string? wrap;
    public bool mipmaps;
}
