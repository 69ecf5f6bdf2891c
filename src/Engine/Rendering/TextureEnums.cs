namespace Tavrin.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>One 8-bit channel read back in every component, so shaders may sample .r or .a.</summary>
    Alpha8 = 1,
    R8 = 63,
    RGB24 = 3,
    RGBA32 = 4,
}

public enum RenderTextureFormat
{
    /// <summary>The platform's default colour format (8-bit RGBA here).</summary>
    Default = 7,
    ARGB32 = 0,
    Depth = 1,
    RG16 = 25,
    ARGBHalf = 2,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

public enum GraphicsDeviceType
{
    Null = 4,
    OpenGLES3 = 11,
    OpenGLCore = 17,
    Vulkan = 21,
}

[Flags]
public enum CopyTextureSupport
{
    None = 0,
    Basic = 1,
    Copy3D = 2,
    DifferentTypes = 4,
    TextureToRT = 8,
    RTToTexture = 16,
}

/// <summary>Shader defines the build may set for every shader; a desktop build sets none of these.</summary>
public enum ShaderDefine
{
    SHADER_API_MOBILE = 0,
    SHADER_API_GLES30 = 1,
}
