namespace Tavrin.Engine.Rendering;

/// <summary>Device objects behind a render texture. MSAA targets render into the multisampled
/// framebuffer and are resolved into <see cref="Fbo"/>, whose textures are what shaders sample.</summary>
public sealed class RenderTargetObject
{
    public uint Fbo { get; init; }
    public uint ColorTexture { get; init; }
    public uint DepthTexture { get; init; }
    public uint MsaaFbo { get; init; }
    public uint MsaaColor { get; init; }
    public uint MsaaDepth { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int Samples { get; init; }
    public int DepthBits { get; init; }

    /// <summary>The framebuffer draws go to.</summary>
    public uint DrawFbo => MsaaFbo != 0 ? MsaaFbo : Fbo;
}

/// <summary>Device objects behind a mesh: interleaved vertices (position, normal, uv, colour) and 32-bit indices.</summary>
public sealed class MeshObject
{
    public uint Vao { get; init; }
    public uint VertexBuffer { get; init; }
    public uint IndexBuffer { get; init; }

    /// <summary>Whether the vertex array reads per-instance matrices from the device's instance buffer.</summary>
    internal bool HasInstanceLayout { get; set; }
}

public enum GpuResourceKind
{
    Texture,
    Framebuffer,
    Renderbuffer,
    Buffer,
    VertexArray,
    Program,
}
