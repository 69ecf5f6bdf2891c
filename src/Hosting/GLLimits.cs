using Silk.NET.OpenGL;

namespace Tavrin.Hosting;

/// <summary>What a context can render at.</summary>
internal static class GLLimits
{
    /// <summary>The largest width or height a view can have: the smallest of the texture, render-buffer and viewport limits.</summary>
    public static int MaxViewSize(GL gl)
    {
        gl.GetInteger(GetPName.MaxTextureSize, out int texture);
        gl.GetInteger(GetPName.MaxRenderbufferSize, out int renderbuffer);
        Span<int> viewport = stackalloc int[2];
        gl.GetInteger(GetPName.MaxViewportDims, viewport);
        return Math.Min(Math.Min(texture, renderbuffer), Math.Min(viewport[0], viewport[1]));
    }
}
