namespace Vask.Renderer;

/// <summary>Edge length of the square character shadow map in texels.</summary>
public enum MapSize
{
    _256 = 256,
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
}
