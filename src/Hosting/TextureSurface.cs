using System.Diagnostics.CodeAnalysis;
using Silk.NET.OpenGL;

namespace Tavrin.Hosting;

/// <summary>
/// A colour texture of the host's drawn into as the module's window: a framebuffer of the library's own
/// around it, with a depth and stencil buffer of the same size. Main thread, with the context current.
/// </summary>
internal sealed class TextureSurface : IDisposable
{
    private readonly GL gl;
    private uint framebuffer;
    private uint depth;

    private TextureSurface(GL gl)
    {
        this.gl = gl;
        framebuffer = gl.GenFramebuffer();
        depth = gl.GenRenderbuffer();
    }

    public uint Framebuffer => framebuffer;

    public uint Texture { get; private set; }

    /// <exception cref="TavrinStartException">The texture cannot be drawn into.</exception>
    public static TextureSurface Create(GL gl, uint texture, int width, int height)
    {
        var surface = new TextureSurface(gl);
        try
        {
            surface.Attach(texture, width, height);
            return surface;
        }
        catch
        {
            surface.Dispose();
            throw;
        }
    }

    /// <exception cref="TavrinStartException">The texture cannot be drawn into.</exception>
    [SuppressMessage("Performance", "TAV0001", Justification = "Only when the host's texture is unusable.")]
    public void Attach(uint texture, int width, int height)
    {
        gl.GetInteger(GetPName.DrawFramebufferBinding, out int previous);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, depth);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, depth);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)previous);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new TavrinStartException(StartFailure.BadOptions, $"the surface texture {texture} cannot be drawn into at {width} x {height} pixels (framebuffer status {status})");
        }

        Texture = texture;
    }

    public void Dispose()
    {
        if (framebuffer != 0)
        {
            gl.DeleteFramebuffer(framebuffer);
            gl.DeleteRenderbuffer(depth);
            framebuffer = 0;
            depth = 0;
        }
    }
}
