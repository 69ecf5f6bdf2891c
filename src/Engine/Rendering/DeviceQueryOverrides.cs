namespace Tavrin.Engine.Rendering;

/// <summary>
/// Answers that <see cref="Graphics"/>' capability queries give in place of the device's own, so code
/// that adapts to other devices (an ES 3 phone, a device without depth copies) can be exercised on this
/// one. Only the answers change: the device keeps rendering as itself. Null leaves a query to the device.
/// </summary>
public sealed class DeviceQueryOverrides
{
    public GraphicsDeviceType? DeviceType { get; set; }

    public CopyTextureSupport? CopyTextureSupport { get; set; }

    /// <summary>Whether render textures in the depth format are supported.</summary>
    public bool? SupportsDepthRenderTexture { get; set; }

    public bool? SupportsMultisampledTextures { get; set; }

    /// <summary>Whether the build sets "SHADER_API_MOBILE" for every shader.</summary>
    public bool? MobileShaderDefine { get; set; }

    public void Reset()
    {
        DeviceType = null;
        CopyTextureSupport = null;
        SupportsDepthRenderTexture = null;
        SupportsMultisampledTextures = null;
        MobileShaderDefine = null;
    }
}
