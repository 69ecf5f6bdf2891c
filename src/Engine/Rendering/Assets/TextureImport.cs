namespace Tavrin.Engine.Rendering.Assets;

/// <summary>How a texture asset is created: its sampling filter, its wrap mode and whether it has a mip chain.</summary>
public readonly record struct TextureImport(FilterMode Filter, TextureWrapMode Wrap, bool Mipmaps)
{
    /// <summary>What a texture without settings gets: bilinear, repeating, no mip chain.</summary>
    public static TextureImport Default => new(FilterMode.Bilinear, TextureWrapMode.Repeat, false);
}
