using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>The process's graphics device and the queries features make of it. Main thread.</summary>
public static partial class Graphics
{
    private static GraphicsDevice? device;

    public static GraphicsDevice Device => device ?? throw new InvalidOperationException("No graphics device has been created.");

    public static bool HasDevice => device is not null;

    /// <summary>Installs the device created on the thread that owns the context; null removes it.</summary>
    public static void SetDevice(GraphicsDevice? value) => device = value;

    /// <summary>Answers the capability queries give instead of the device's; tests set them and call <see cref="DeviceQueryOverrides.Reset"/>.</summary>
    public static DeviceQueryOverrides Overrides { get; } = new();

    public static GraphicsDeviceType DeviceType => Overrides.DeviceType ?? device?.DeviceType ?? GraphicsDeviceType.Null;

    public static CopyTextureSupport CopyTextureSupport => Overrides.CopyTextureSupport ?? device?.CopyTextureSupport ?? CopyTextureSupport.None;

    public static bool SupportsMultisampledTextures => Overrides.SupportsMultisampledTextures ?? device?.SupportsMultisampledTextures ?? false;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        format == RenderTextureFormat.Depth && Overrides.SupportsDepthRenderTexture is { } depth
            ? depth
            : device?.SupportsRenderTextureFormat(format) ?? false;

    /// <summary>A desktop OpenGL build sets no mobile or ES define.</summary>
    public static bool HasShaderDefine(ShaderDefine define) => define switch
    {
        ShaderDefine.SHADER_API_MOBILE => Overrides.MobileShaderDefine ?? DeviceType == GraphicsDeviceType.OpenGLES3,
        ShaderDefine.SHADER_API_GLES30 => DeviceType == GraphicsDeviceType.OpenGLES3,
        _ => false,
    };

    // How the engine draws follows the real device, whatever the queries are made to answer.
    private static GraphicsDeviceType RealDeviceType => device?.DeviceType ?? GraphicsDeviceType.Null;

    /// <summary>True where clip-space depth runs 0..1 rather than -1..1.</summary>
    public static bool ClipDepthZeroToOne => RealDeviceType == GraphicsDeviceType.Vulkan;

    /// <summary>True where the API's texture origin means images rendered into textures must be flipped.</summary>
    public static bool FlipTextureTargets => RealDeviceType == GraphicsDeviceType.Vulkan;

    /// <summary>
    /// Adapts a projection made with clip depth -1..1 (the engine's convention) to the device. On
    /// OpenGL this is the identity; on a 0..1 device depth is remapped, and with
    /// <paramref name="renderIntoTexture"/> on a device with flipped texture targets Y is flipped.
    /// Matrices are in the engine's row-vector convention.
    /// </summary>
    public static Matrix4x4 GetGpuProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) =>
        ConvertProjection(projection, renderIntoTexture, ClipDepthZeroToOne, FlipTextureTargets);

    public static Matrix4x4 ConvertProjection(Matrix4x4 projection, bool renderIntoTexture, bool depthZeroToOne, bool flipTextures)
    {
        var adjust = Matrix4x4.Identity;
        if (depthZeroToOne)
        {
            // z' = 0.5 z + 0.5 w
            adjust.M33 = 0.5f;
            adjust.M43 = 0.5f;
        }

        if (renderIntoTexture && flipTextures)
        {
            adjust.M22 = -1f;
        }

        return projection * adjust;
    }
}
