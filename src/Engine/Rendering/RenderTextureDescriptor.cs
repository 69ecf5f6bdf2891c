/*
 * Serves as a value key for pooled textures: construction checks nothing, so RenderTexturePool.Get
 * calls Validate before it looks up or creates a texture.
 */
namespace Tavrin.Engine.Rendering;

/// <summary>Everything that decides a render texture's device objects; equal descriptors share pooled textures.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    RenderTextureFormat Format = RenderTextureFormat.Default,
    int DepthBufferBits = 0,
    int MsaaSamples = 1)
{
    public void Validate()
    {
        if (Width < 1 || Height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(Width), $"A render texture needs a positive size, got {Width}x{Height}.");
        }

        if (DepthBufferBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(DepthBufferBits), DepthBufferBits, "Depth buffer bits must be 0, 16, 24 or 32.");
        }

        // Zero is refused, so default(RenderTextureDescriptor), which skips the parameter
        // defaults, still fails here after being given a size of 64x64.
        if (MsaaSamples is not (1 or 2 or 4 or 8))
        {
            throw new ArgumentOutOfRangeException(nameof(MsaaSamples), MsaaSamples, "MSAA samples must be 1, 2, 4 or 8.");
        }

        // Accepted formats are listed one by one, so a new enum member or a cast integer is
        // rejected until it is added here.
        if (Format is not (RenderTextureFormat.Default or RenderTextureFormat.ARGB32 or RenderTextureFormat.Depth or RenderTextureFormat.RG16 or RenderTextureFormat.ARGBHalf))
        {
            throw new ArgumentOutOfRangeException(nameof(Format), Format, "Unknown render texture format.");
        }
    }
}
